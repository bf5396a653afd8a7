using Newtonsoft.Json;

namespace Zub.Game;

/// <summary>
/// The avatar text: a record written with every key in field order, absent values as null, and read
/// back over a new record's defaults. Texts from hosts and peers are capped in length, and a record
/// with a number that is not finite is refused, so a bad text never dresses an avatar.
/// </summary>
public static class RoleDataText
{
    /// <summary>Longest avatar text read; a full record is well under a kilobyte.</summary>
    public const int MaxLength = 8192;

    private static readonly JsonSerializerSettings Settings = new()
    {
        FloatParseHandling = FloatParseHandling.Double,
        MaxDepth = 8,
    };

    public static string ToJson(RoleData record) => JsonConvert.SerializeObject(record);

    /// <summary>The record of <paramref name="text"/>, or null when it is empty, too long, unreadable or has a non-finite number.</summary>
    public static RoleData? Parse(string? text) => TryParse(text, out var r, out _) ? r : null;

    public static bool TryParse(string? text, out RoleData? record, out string error)
    {
        record = null;
        if (string.IsNullOrWhiteSpace(text)) { error = "empty avatar text"; return false; }
        if (text.Length > MaxLength) { error = $"avatar text of {text.Length} characters is over {MaxLength}"; return false; }
        try
        {
            record = JsonConvert.DeserializeObject<RoleData>(text, Settings);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or OverflowException)
        {
            error = "avatar text does not parse: " + e.Message;
            return false;
        }
        if (record == null) { error = "avatar text is null"; return false; }
        if (!IsFinite(record))
        {
            record = null;
            error = "avatar text has a number that is not finite";
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>True when every number of the record's placements is finite.</summary>
    public static bool IsFinite(RoleData r)
    {
        foreach (var v in new[] { r.eP, r.eR, r.eS, r.bP, r.bR, r.nP, r.nCS, r.nPS, r.mP, r.hatP, r.hatS, r.glP })
            if (v != null && !(float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z))) return false;
        return true;
    }
}
