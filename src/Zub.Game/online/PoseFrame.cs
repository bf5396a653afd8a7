using System.Globalization;
using System.Numerics;

namespace Zub.Game;

/// <summary>
/// The local pose as one frame text: position, rotation, moving, grounded, map id, flying, each followed by
/// a comma, numbers with at most four decimals and always a point, whatever the device's number format.
/// </summary>
public static class PoseFrame
{
    public const int Parts = 12;

    public static string Format(Vector3 pos, Quaternion rot, bool moving, bool grounded, string mapId, bool flying)
    {
        var b = new System.Text.StringBuilder(96);
        Number(b, pos.X); Number(b, pos.Y); Number(b, pos.Z);
        Number(b, rot.X); Number(b, rot.Y); Number(b, rot.Z); Number(b, rot.W);
        b.Append(moving ? "True" : "False").Append(',');
        b.Append(grounded ? "True" : "False").Append(',');
        b.Append(mapId).Append(',');
        b.Append(flying ? "True" : "False").Append(',');
        return b.ToString();
    }

    private static void Number(System.Text.StringBuilder b, float v) =>
        b.Append(v.ToString("0.####", CultureInfo.InvariantCulture)).Append(',');

    /// <summary>
    /// Reads one entry's text. The position comes back lowered by the player's height and the rotation
    /// normalised; numbers that are not finite, or a text of another shape, do not parse.
    /// </summary>
    public static bool TryParse(string? text, out UgcFrameData data)
    {
        data = default;
        if (string.IsNullOrEmpty(text)) return false;
        var span = text.AsSpan();
        Span<Range> parts = stackalloc Range[Parts + 1];
        if (span.Split(parts, ',') != Parts) return false;
        Span<float> n = stackalloc float[7];
        for (int i = 0; i < 7; i++)
        {
            if (!float.TryParse(span[parts[i]], NumberStyles.Float, CultureInfo.InvariantCulture, out n[i]) || !float.IsFinite(n[i])) return false;
        }
        if (!bool.TryParse(span[parts[7]], out bool moving) || !bool.TryParse(span[parts[8]], out bool grounded)
            || !bool.TryParse(span[parts[10]], out bool flying)) return false;
        var rot = new Quaternion(n[3], n[4], n[5], n[6]);
        float len = rot.Length();
        // A zero rotation (or one too small to normalise) means no turn at all.
        rot = len > 1e-6f && float.IsFinite(len) ? Quaternion.Multiply(rot, 1f / len) : Quaternion.Identity;
        data = new UgcFrameData(new Vector3(n[0], n[1] - GameConsts.MY_PLAYER_HIGH, n[2]), rot, moving, grounded, flying, span[parts[9]].ToString());
        return true;
    }
}
