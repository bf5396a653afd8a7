/*
 * Parses JSON by recursive descent: ReadValue picks a reader by the first character, and
 * ReadObject and ReadArray call it back for their contents. The readers share one position passed
 * by reference; each starts on the first character of its token and leaves the position just past
 * the last. Bad text ends in a FormatException that names the position, with no partial result.
 * Nothing is kept between calls.
 */
using System.Globalization;
using System.Text;

namespace Zub.Engine;

/// <summary>
/// A small strict JSON reader for the flat record utility: objects become ordered dictionaries,
/// arrays lists, numbers keep their text so each field converts them at its own width.
/// </summary>
internal static class JsonText
{
    /// <summary>
    /// A type of its own keeps the number 12 apart from the text "12". The text also preserves
    /// digits: 9007199254740993 would lose its last one in a double.
    /// </summary>
    internal sealed record Number(string Text);

    /// <summary>
    /// The outermost value has nesting 0, so 65 arrays may be nested, but a value inside the
    /// innermost fails. The limit turns overly deep text into a FormatException, where a stack
    /// overflow could not be caught.
    /// </summary>
    private const int MaxNesting = 64;

    public static object? Parse(string text)
    {
        if (text == null) throw new FormatException("no JSON text");
        int i = 0;
        var value = ReadValue(text, ref i, 0);
        SkipSpace(text, ref i);
        // The whole text must be one value: "{} x" fails at 3.
        if (i != text.Length) throw Error(text, i, "text after the JSON value");
        return value;
    }

    private static object? ReadValue(string s, ref int i, int nesting)
    {
        if (nesting > MaxNesting) throw Error(s, i, "too deeply nested");
        SkipSpace(s, ref i);
        if (i >= s.Length) throw Error(s, i, "unexpected end");
        char c = s[i];
        switch (c)
        {
            case '{': return ReadObject(s, ref i, nesting);
            case '[': return ReadArray(s, ref i, nesting);
            case '"': return ReadString(s, ref i);
            // Only the word itself is compared; in "truex" the x is rejected by the caller, which
            // expects a separator or the end.
            case 't': Expect(s, ref i, "true"); return true;
            case 'f': Expect(s, ref i, "false"); return false;
            case 'n': Expect(s, ref i, "null"); return null;
            default:
                // A number starts with a minus or an ASCII digit, so "+1" and ".5" are refused.
                if (c == '-' || char.IsAsciiDigit(c)) return ReadNumber(s, ref i);
                throw Error(s, i, $"unexpected '{c}'");
        }
    }

    private static Dictionary<string, object?> ReadObject(string s, ref int i, int nesting)
    {
        var obj = new Dictionary<string, object?>();
        i++;
        SkipSpace(s, ref i);
        // The empty object is handled before the loop, because the loop demands a key. That also
        // makes a comma before the closing brace an error.
        if (i < s.Length && s[i] == '}') { i++; return obj; }
        while (true)
        {
            SkipSpace(s, ref i);
            if (i >= s.Length || s[i] != '"') throw Error(s, i, "expected a key");
            string key = ReadString(s, ref i);
            SkipSpace(s, ref i);
            if (i >= s.Length || s[i] != ':') throw Error(s, i, "expected ':'");
            i++;
            // A repeated key overwrites the earlier one: {"a":1,"a":2} yields 2.
            obj[key] = ReadValue(s, ref i, nesting + 1);
            SkipSpace(s, ref i);
            if (i >= s.Length) throw Error(s, i, "unexpected end in object");
            if (s[i] == ',') { i++; continue; }
            if (s[i] == '}') { i++; return obj; }
            throw Error(s, i, "expected ',' or '}'");
        }
    }

    private static List<object?> ReadArray(string s, ref int i, int nesting)
    {
        var list = new List<object?>();
        i++;
        SkipSpace(s, ref i);
        // Needed before the loop, which starts by reading a value; hence "[1,]" fails at the
        // bracket.
        if (i < s.Length && s[i] == ']') { i++; return list; }
        while (true)
        {
            list.Add(ReadValue(s, ref i, nesting + 1));
            SkipSpace(s, ref i);
            if (i >= s.Length) throw Error(s, i, "unexpected end in array");
            if (s[i] == ',') { i++; continue; }
            if (s[i] == ']') { i++; return list; }
            throw Error(s, i, "expected ',' or ']'");
        }
    }

    /// <summary>
    /// Reads keys as well as text values. The position is on the opening quote at entry and after
    /// the closing one at return.
    /// </summary>
    private static string ReadString(string s, ref int i)
    {
        i++;
        var sb = new StringBuilder();
        while (true)
        {
            if (i >= s.Length) throw Error(s, i, "unterminated text");
            char c = s[i++];
            if (c == '"') return sb.ToString();
            if (c != '\\') { sb.Append(c); continue; }
            if (i >= s.Length) throw Error(s, i, "unterminated escape");
            char e = s[i++];
            switch (e)
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case '/': sb.Append('/'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    // The length is tested first, since AsSpan would throw a different exception
                    // type near the end of the text.
                    if (i + 4 > s.Length || !int.TryParse(s.AsSpan(i, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int code))
                        throw Error(s, i, "bad \\u escape");
                    // Each escape gives one UTF-16 unit, so a character outside the basic plane
                    // arrives as two escapes whose chars form the pair.
                    sb.Append((char)code);
                    i += 4;
                    break;
                default: throw Error(s, i, $"bad escape '\\{e}'");
            }
        }
    }

    /// <summary>
    /// Only checks the form and cuts out the text; range and conversion are left to FlatJson.
    /// Digits are required after the sign, the point and the exponent, so "-", "1." and "1e" fail.
    /// </summary>
    private static Number ReadNumber(string s, ref int i)
    {
        int start = i;
        if (s[i] == '-') i++;
        int digits = i;
        while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
        if (i == digits) throw Error(s, i, "bad number");
        if (i < s.Length && s[i] == '.')
        {
            i++;
            int frac = i;
            while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
            if (i == frac) throw Error(s, i, "bad number");
        }
        if (i < s.Length && (s[i] == 'e' || s[i] == 'E'))
        {
            i++;
            if (i < s.Length && (s[i] == '+' || s[i] == '-')) i++;
            int exp = i;
            while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
            if (i == exp) throw Error(s, i, "bad number");
        }
        return new Number(s[start..i]);
    }

    private static void Expect(string s, ref int i, string word)
    {
        // CompareOrdinal copes with a text that ends early: "tr" simply compares as different.
        if (string.CompareOrdinal(s, i, word, 0, word.Length) != 0) throw Error(s, i, $"expected {word}");
        i += word.Length;
    }

    private static void SkipSpace(string s, ref int i)
    {
        while (i < s.Length && (s[i] == ' ' || s[i] == '\t' || s[i] == '\n' || s[i] == '\r')) i++;
    }

    /// <summary>
    /// Returns the exception for the caller to throw; the position is a zero-based character index.
    /// </summary>
    private static FormatException Error(string s, int at, string what) => new($"JSON: {what} at {at}");
}
