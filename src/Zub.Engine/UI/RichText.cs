/*
 * Turns tagged text into coloured runs in a single left-to-right scan. Parse keeps a stack of
 * colours with the base colour at the bottom: an opening tag pushes, a closing tag pops, and the
 * top colours the text gathered since the last change. TryColor decides whether an opening tag
 * counts, and Strip reuses Parse and joins the runs, so both agree on what is a tag.
 */
using System.Globalization;
using System.Text;

namespace Zub.Engine;

/// <summary>Colour tags in text: &lt;color=#rrggbb&gt;, &lt;color=#rrggbbaa&gt; or a colour name, closed by &lt;/color&gt;.</summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.white, ["black"] = Color.black, ["red"] = Color.red, ["green"] = Color.green,
        ["blue"] = Color.blue, ["yellow"] = Color.yellow, ["grey"] = Color.gray, ["gray"] = Color.gray,
        ["orange"] = new Color(1f, 0.647f, 0f), ["cyan"] = new Color(0, 1, 1), ["magenta"] = new Color(1, 0, 1),
    };

    /// <summary>Runs of plain text with their colours; a tag that does not parse stays as text.</summary>
    public static List<(string text, Color color)> Parse(string text, Color baseColor)
    {
        var runs = new List<(string, Color)>();
        var stack = new Stack<Color>();
        // The base colour stays at the bottom, because a closing tag pops only while more than one
        // colour is stacked; Peek in Flush therefore has something to return.
        stack.Push(baseColor);
        var sb = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    string tag = text.Substring(i + 1, close - i - 1);
                    // When no tag is recognised, only the '<' is taken as text and the scan moves
                    // one character, so in "<<color=red>" the second '<' still opens a tag.
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColor(tag[6..].Trim('"', '\''), baseColor.a, out var c))
                    {
                        // Flush must come before the push, or the text ahead of the tag would take
                        // the new colour.
                        Flush();
                        stack.Push(c);
                        i = close + 1;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && stack.Count > 1)
                    {
                        Flush();
                        stack.Pop();
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs;

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add((sb.ToString(), stack.Peek()));
            sb.Clear();
        }
    }

    /// <summary>The text without its colour tags.</summary>
    public static string Strip(string text) => string.Concat(Parse(text, Color.white).Select(r => r.text));

    public static bool TryColor(string value, float alpha, out Color color)
    {
        color = default;
        if (Named.TryGetValue(value, out color)) { color = color.WithAlpha(alpha); return true; }
        if (!value.StartsWith('#')) return false;
        var hex = value[1..];
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so the caller's is placed in the low byte: FF8000 with alpha
        // 0.5 becomes FF800080.
        if (hex.Length == 6) v = (v << 8) | (uint)Math.Clamp((int)MathF.Round(alpha * 255), 0, 255);
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
