using System.Text;

namespace Zub.Game;

/// <summary>
/// The colour payload every primitive of a map carries, read and written by hand in the one layout
/// the serializer writes it in (<c>{"cols":"…","mat":N,"tile":"…"}</c>, no spaces, no escapes).
/// Any other text is left to the serializer, so what a payload means never depends on this path.
/// </summary>
internal static class ColorMatText
{
    private const string Cols = "{\"cols\":\"", Mat = "\",\"mat\":", Tile = ",\"tile\":\"", End = "\"}";

    public static string Write(ColorMatData d)
    {
        var sb = new StringBuilder(64);
        sb.Append("{\"cols\":");
        DocumentText.String(sb, d.cols);
        sb.Append(",\"mat\":");
        DocumentText.Int(sb, d.mat);
        sb.Append(",\"tile\":");
        DocumentText.String(sb, d.tile);
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>The payload when the text is in the serializer's own layout; null for anything else.</summary>
    public static ColorMatData? TryRead(string text)
    {
        var rest = text.AsSpan();
        if (!Skip(ref rest, Cols) || !PlainString(ref rest, out var cols) || !Skip(ref rest, Mat)) return null;
        if (!Integer(ref rest, out int mat) || !Skip(ref rest, Tile) || !PlainString(ref rest, out var tile)) return null;
        if (!rest.SequenceEqual(End)) return null;
        return new ColorMatData { cols = cols.ToString(), mat = mat, tile = tile.ToString() };
    }

    private static bool Skip(ref ReadOnlySpan<char> rest, string part)
    {
        if (!rest.StartsWith(part, StringComparison.Ordinal)) return false;
        rest = rest[part.Length..];
        return true;
    }

    /// <summary>Up to the closing quote, which stays; false when the text holds an escape or a control character first.</summary>
    private static bool PlainString(ref ReadOnlySpan<char> rest, out ReadOnlySpan<char> value)
    {
        value = default;
        for (int i = 0; i < rest.Length; i++)
        {
            char c = rest[i];
            if (c == '"')
            {
                value = rest[..i];
                rest = rest[i..];
                return true;
            }
            if (c == '\\' || c < ' ') return false;
        }
        return false;
    }

    /// <summary>An integer the way the serializer writes one: no leading zeros, no sign but minus, within range.</summary>
    private static bool Integer(ref ReadOnlySpan<char> rest, out int value)
    {
        value = 0;
        int i = rest.Length > 0 && rest[0] == '-' ? 1 : 0;
        int start = i;
        while (i < rest.Length && char.IsAsciiDigit(rest[i])) i++;
        int digits = i - start;
        if (digits == 0 || digits > 10 || (digits > 1 && rest[start] == '0')) return false;
        long n = 0;
        for (int k = start; k < i; k++) n = n * 10 + (rest[k] - '0');
        if (start == 1) n = -n;
        if (n < int.MinValue || n > int.MaxValue || (n == 0 && start == 1)) return false;
        value = (int)n;
        rest = rest[i..];
        return true;
    }
}
