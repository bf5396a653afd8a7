using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Zub.Game;

/// <summary>
/// What an answer text of the host says of itself: the host's answer record (the identifier it echoes
/// and its data), or a plain text that names nothing. Hosts write the identifier they were given as
/// text or as a number ("777" comes back as 777); both name the request. A record whose identifier is
/// anything else, or a text that starts as a record and does not parse, has a name that cannot be read.
/// </summary>
internal readonly record struct HostAnswer(string Identifier, string? Data, bool NameUnreadable, bool IsRecord)
{
    /// <summary>True when the answer names a request.</summary>
    public bool Named => Identifier.Length > 0;

    public static HostAnswer Read(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.TrimStart() is not ['{', ..]) return new("", null, false, false);
        JObject record;
        try
        {
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, MaxDepth = 64 };
            record = JObject.Load(reader);
        }
        catch (JsonException) { return new("", null, true, false); }
        string? data = record["data"] is JValue { Type: JTokenType.String } d ? (string?)d.Value : null;
        return record["identifier"] switch
        {
            null or JValue { Type: JTokenType.Null } => new("", data, false, true),
            JValue { Type: JTokenType.String } v => new((string)v.Value!, data, false, true),
            JValue { Type: JTokenType.Integer or JTokenType.Float } v => new(Convert.ToString(v.Value, CultureInfo.InvariantCulture) ?? "", data, false, true),
            _ => new("", data, true, true),
        };
    }
}
