using System.Globalization;
using System.Text;

namespace Zub.Engine;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Text broken into lines of placed glyphs, in canvas units from the rectangle's top-left (y down).</summary>
public sealed class TextLayout
{
    public readonly record struct Glyph(int codepoint, float x, float advance, Color color);

    public sealed class Line
    {
        public readonly List<Glyph> glyphs = new();
        public float width;
    }

    public List<Line> lines { get; } = new();
    public float fontSize { get; init; }
    public float lineHeight { get; init; }
    /// <summary>Widest line.</summary>
    public float width => lines.Count == 0 ? 0 : lines.Max(l => l.width);
    public float height => lines.Count * lineHeight;

    /// <summary>Line height as a multiple of the font size (before the text's own line spacing).</summary>
    public const float LineHeightFactor = 1.25f;

    /// <summary>Lays out text; maxWidth of null means no wrapping.</summary>
    public static TextLayout Build(string text, float fontSize, Color baseColor, float? maxWidth, bool richText, float lineSpacing = 1f)
    {
        var layout = new TextLayout { fontSize = fontSize, lineHeight = fontSize * LineHeightFactor * lineSpacing };
        var runs = richText ? RichText.Parse(text, baseColor) : new List<(string, Color)> { (text, baseColor) };
        var line = new Line();
        layout.lines.Add(line);
        int breakIndex = -1; // glyph index after which the current line may break
        foreach (var (run, color) in runs)
        {
            foreach (var rune in run.EnumerateRunes())
            {
                int cp = rune.Value;
                if (cp == '\r') continue;
                if (cp == '\n')
                {
                    line = new Line();
                    layout.lines.Add(line);
                    breakIndex = -1;
                    continue;
                }
                float adv = UIFonts.Advance(cp, fontSize);
                if (UIFonts.IsWide(cp) && line.glyphs.Count > 0) breakIndex = line.glyphs.Count - 1;
                if (maxWidth is { } mw && line.glyphs.Count > 0 && line.width + adv > mw + 0.01f && cp != ' ')
                {
                    var next = new Line();
                    if (breakIndex >= 0 && breakIndex < line.glyphs.Count - 1)
                    {
                        // Carry the word after the last break opportunity to the new line.
                        var carried = line.glyphs.GetRange(breakIndex + 1, line.glyphs.Count - breakIndex - 1);
                        line.glyphs.RemoveRange(breakIndex + 1, carried.Count);
                        float x0 = carried[0].x;
                        foreach (var g in carried) next.glyphs.Add(g with { x = g.x - x0 });
                        next.width = next.glyphs.Sum(g => g.advance);
                    }
                    line.width = TrimmedWidth(line);
                    line = next;
                    layout.lines.Add(line);
                    breakIndex = -1;
                }
                line.glyphs.Add(new Glyph(cp, line.width, adv, color));
                line.width += adv;
                if (cp == ' ' || UIFonts.IsWide(cp)) breakIndex = line.glyphs.Count - 1;
            }
        }
        foreach (var l in layout.lines) l.width = TrimmedWidth(l);
        return layout;
    }

    private static float TrimmedWidth(Line l)
    {
        float w = l.glyphs.Sum(g => g.advance);
        for (int i = l.glyphs.Count - 1; i >= 0 && l.glyphs[i].codepoint == ' '; i--) w -= l.glyphs[i].advance;
        return w;
    }
}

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
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColor(tag[6..].Trim('"', '\''), baseColor.a, out var c))
                    {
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
        if (hex.Length == 6) v = (v << 8) | (uint)Math.Clamp((int)MathF.Round(alpha * 255), 0, 255);
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
