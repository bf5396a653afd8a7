/*
 * Breaks text into lines and gives each glyph a position in its line. Build takes coloured runs
 * from RichText, or one run when rich text is off, and adds glyphs to the current line until the
 * next would pass the maximum width. It then starts a new line, taking along the unfinished word.
 * A final pass replaces the running widths with widths that ignore trailing spaces, which
 * alignment relies on.
 */
namespace Zub.Engine;

/// <summary>Text broken into lines of placed glyphs, in canvas units from the rectangle's top-left (y down).</summary>
public sealed class TextLayout
{
    /// <summary>
    /// The x is measured from the start of the glyph's own line, before alignment.
    /// </summary>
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
        // The first line exists before any glyph, so empty text is still one line high.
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
                // A wide glyph also allows a break before itself, so it can start the next line
                // alone without pulling its neighbour along.
                if (UIFonts.IsWide(cp) && line.glyphs.Count > 0) breakIndex = line.glyphs.Count - 1;
                // A line takes at least one glyph however narrow the limit, which keeps empty
                // lines from piling up. A space never wraps; it hangs past the edge and is trimmed
                // later.
                if (maxWidth is { } mw && line.glyphs.Count > 0 && line.width + adv > mw + 0.01f && cp != ' ')
                {
                    var next = new Line();
                    // With advances of 10 and a limit of 50, "ab cdef" breaks at 'e': 'c' and 'd'
                    // move from x 30 and 40 to 0 and 10, and 'e' follows at 20. Without a break
                    // opportunity the word is split at the current glyph.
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
                // While a line is being filled its width is the pen position, trailing spaces
                // included, so trimming has to wait until the line is finished.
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
        // Summed from the glyphs, not from the stored width, so trimming a wrapped line a second
        // time gives the same result.
        float w = l.glyphs.Sum(g => g.advance);
        for (int i = l.glyphs.Count - 1; i >= 0 && l.glyphs[i].codepoint == ' '; i--) w -= l.glyphs[i].advance;
        return w;
    }
}
