using System.Globalization;
using System.Text;

namespace Zub.Game;

/// <summary>
/// JSON text appended straight to a builder, with the characters escaped exactly as the documents'
/// serializer escapes them (quote, backslash, control characters, U+0085, U+2028, U+2029): the node
/// records and colour payloads of a map are written here without a writer object per value.
/// </summary>
internal static class DocumentText
{
    public static void Name(StringBuilder sb, string name)
    {
        sb.Append('"').Append(name).Append("\":");
    }

    public static void Int(StringBuilder sb, int value)
    {
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        sb.Append(digits[..n]);
    }

    public static void String(StringBuilder sb, string? value)
    {
        if (value == null)
        {
            sb.Append("null");
            return;
        }
        sb.Append('"');
        int run = 0;
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (c >= ' ' && c != '"' && c != '\\' && c != '\u0085' && c != '\u2028' && c != '\u2029') continue;
            sb.Append(value, run, i - run);
            run = i + 1;
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\f': sb.Append("\\f"); break;
                case '\b': sb.Append("\\b"); break;
                default:
                    sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        sb.Append(value, run, value.Length - run);
        sb.Append('"');
    }
}
