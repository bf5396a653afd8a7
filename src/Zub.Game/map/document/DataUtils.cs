using System.Globalization;
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Text codecs of the vectors, rotations and colours that every document and attribute payload uses.
/// Always culture-invariant: a document written on a device with a decimal comma must read anywhere.
/// </summary>
public static class DataUtils
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>Three components with four decimals, separated by ", ".</summary>
    public static string Vector3ToString(Vector3 v)
    {
        // Formatted on the stack: a map writes three of these per node.
        Span<char> buffer = stackalloc char[160];
        int n = WriteFixed4(buffer, v.X);
        buffer[n++] = ',';
        buffer[n++] = ' ';
        n += WriteFixed4(buffer[n..], v.Y);
        buffer[n++] = ',';
        buffer[n++] = ' ';
        n += WriteFixed4(buffer[n..], v.Z);
        return new string(buffer[..n]);
    }

    /// <summary>Euler degrees (Z, then X, then Y, each in 0..360) as vector text.</summary>
    public static string QuaternionToString(Quaternion q) => Vector3ToString(MathUtil.ToEuler(q));

    /// <summary>
    /// Reads the first three comma-separated numbers; fewer than three, or one that is no finite number
    /// ("NaN", "Infinity", or beyond the float range), is an error.
    /// </summary>
    public static Vector3 DeSerializeVector3(string? text)
    {
        if (text == null) throw new FormatException("vector text is missing");
        var rest = text.AsSpan();
        float x = NextPart(ref rest, text, last: false), y = NextPart(ref rest, text, last: false), z = NextPart(ref rest, text, last: true);
        return new Vector3(x, y, z);
    }

    private static float NextPart(ref ReadOnlySpan<char> rest, string whole, bool last)
    {
        int comma = rest.IndexOf(',');
        ReadOnlySpan<char> part;
        if (comma >= 0)
        {
            part = rest[..comma];
            rest = rest[(comma + 1)..];
        }
        else if (last)
        {
            part = rest;
            rest = default;
        }
        else throw new FormatException($"vector text '{whole}' has fewer than three parts");
        return ParseFloat(part.Trim(), whole);
    }

    /// <summary>
    /// Refuses a vector text kept for writing back (not applied here) when one of its parts is a number
    /// that is not finite; other text is kept as it stands.
    /// </summary>
    public static void RequireFiniteParts(string? text)
    {
        if (text == null) return;
        foreach (var range in text.AsSpan().Split(','))
        {
            var part = text.AsSpan(range).Trim();
            if (float.TryParse(part, NumberStyles.Float, Invariant, out var f) && !float.IsFinite(f))
                throw new FormatException($"vector text '{text}' holds '{part.ToString()}', which is no finite number");
        }
    }

    public static Quaternion DeSerializeQuaternion(string? text) => MathUtil.Euler(DeSerializeVector3(text));

    /// <summary>Six upper-case hex digits RRGGBB; alpha is not written.</summary>
    public static string ColorToString(Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return string.Create(6, (r, g, b), static (span, rgb) =>
        {
            rgb.r.TryFormat(span[..2], out _, "X2", Invariant);
            rgb.g.TryFormat(span.Slice(2, 2), out _, "X2", Invariant);
            rgb.b.TryFormat(span.Slice(4, 2), out _, "X2", Invariant);
        });
    }

    /// <summary>Reads a colour text written without "#"; a text that does not parse gives (0, 0, 0, 0).</summary>
    public static Color DeSerializeColor(string? text) => text != null && TryParseHtmlColor("#" + text, out var c) ? c : Color.clear;

    /// <summary>Reads a colour text in HTML syntax as it stands ("#RGB", "#RRGGBB", "#RGBA", "#RRGGBBAA").</summary>
    public static Color DeSerializeColorByHex(string? text) => text != null && TryParseHtmlColor(text, out var c) ? c : Color.clear;

    /// <summary>The shortest text that reads back to the same float; a whole value keeps one decimal (1.0).</summary>
    public static string FloatToString(float f)
    {
        var s = f.ToString("R", Invariant);
        if (float.IsFinite(f) && s.IndexOfAny(['.', 'E', 'e']) < 0) s += ".0";
        return s;
    }

    /// <summary>
    /// A sprite over a whole decoded picture. The texture starts <paramref name="size"/> square and takes the
    /// picture's own size from the decoder; null when the bytes are no picture this build can decode.
    /// </summary>
    public static Sprite? ToSprite(byte[]? bytes, int size)
    {
        if (!PngCodec.TryDecode(bytes, out int w, out int h, out var bottomUp)) return null;
        var topDown = new byte[bottomUp.Length];
        int row = w * 4;
        for (int y = 0; y < h; y++) Buffer.BlockCopy(bottomUp, (h - 1 - y) * row, topDown, y * row, row);
        return new Sprite(new UITexture(w, h, topDown));
    }

    public static string SerializeVector3(Vector3 v) => StructToString(Vector3ToString(v));

    public static string SerializeQuaternion(Quaternion q) => StructToString(QuaternionToString(q));

    public static string SerializeColor(Color c) => StructToString(ColorToString(c));

    public static string StructToString(string text) => "\"" + text + "\"";

    public static string ToJson(IEnumerable<JsonLine> lines) => "{" + string.Join(",", lines.Select(l => l.ToJson())) + "}";

    public static string ToJsonArray(IEnumerable<string> items) => "[" + string.Join(",", items) + "]";

    private static int WriteFixed4(Span<char> into, float f)
    {
        if (!f.TryFormat(into, out int n, "F4", Invariant)) throw new FormatException("a vector component does not fit its text");
        // A value that rounds to zero from below is still written as zero, never "-0.0000".
        if (into[..n].SequenceEqual("-0.0000"))
        {
            "0.0000".AsSpan().CopyTo(into);
            n = 6;
        }
        return n;
    }

    private static float ParseFloat(ReadOnlySpan<char> part, string whole)
    {
        if (float.TryParse(part, NumberStyles.Float, Invariant, out var f) && float.IsFinite(f)) return f;
        throw new FormatException($"vector text '{whole}' holds '{part.ToString()}', which is no finite number");
    }

    private static bool TryParseHtmlColor(string text, out Color color)
    {
        color = Color.clear;
        if (text.Length < 2 || text[0] != '#') return false;
        var hex = text.AsSpan(1);
        Span<byte> v = stackalloc byte[4];
        v[3] = 255;
        switch (hex.Length)
        {
            case 3:
            case 4:
                for (int i = 0; i < hex.Length; i++)
                {
                    int d = HexDigit(hex[i]);
                    if (d < 0) return false;
                    v[i] = (byte)(d * 17);
                }
                break;
            case 6:
            case 8:
                for (int i = 0; i < hex.Length / 2; i++)
                {
                    int hi = HexDigit(hex[2 * i]), lo = HexDigit(hex[2 * i + 1]);
                    if (hi < 0 || lo < 0) return false;
                    v[i] = (byte)(hi * 16 + lo);
                }
                break;
            default:
                return false;
        }
        color = Color.FromBytes(v[0], v[1], v[2], v[3]);
        return true;
    }

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
