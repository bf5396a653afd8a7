using StbTrueTypeSharp;

namespace Zub.Engine;

/// <summary>One TrueType font file: glyph lookup, advances and coverage bitmaps.</summary>
public sealed unsafe class FontFace
{
    private readonly StbTrueType.stbtt_fontinfo info;
    private readonly byte[] data;
    private readonly int ascent, descent, lineGap;
    private readonly Dictionary<int, int> glyphIndex = new();
    private readonly Dictionary<int, int> advanceUnits = new();

    private FontFace(string path, byte[] data, StbTrueType.stbtt_fontinfo info)
    {
        this.path = path;
        this.data = data;
        this.info = info;
        int a, d, g;
        StbTrueType.stbtt_GetFontVMetrics(info, &a, &d, &g);
        ascent = a; descent = d; lineGap = g;
    }

    public string path { get; }

    /// <summary>Loads a font file; null when it is missing or not a font.</summary>
    public static FontFace? TryLoad(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var bytes = File.ReadAllBytes(path);
            var info = StbTrueType.CreateFont(bytes, 0);
            return info == null ? null : new FontFace(path, bytes, info);
        }
        catch (Exception e)
        {
            EngineLog.Warning($"font '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    private int GlyphIndex(int codepoint)
    {
        lock (glyphIndex)
        {
            if (!glyphIndex.TryGetValue(codepoint, out int g))
            {
                g = StbTrueType.stbtt_FindGlyphIndex(info, codepoint);
                glyphIndex[codepoint] = g;
            }
            return g;
        }
    }

    /// <summary>Pixels per font unit for a font size in pixels (the em square).</summary>
    public float Scale(float pixelSize) => StbTrueType.stbtt_ScaleForMappingEmToPixels(info, pixelSize);

    /// <summary>Advance width of a glyph at a font size, in pixels.</summary>
    public float Advance(int codepoint, float pixelSize)
    {
        int units;
        lock (advanceUnits)
        {
            if (!advanceUnits.TryGetValue(codepoint, out units))
            {
                int adv, lsb;
                StbTrueType.stbtt_GetGlyphHMetrics(info, GlyphIndex(codepoint), &adv, &lsb);
                units = adv;
                advanceUnits[codepoint] = units;
            }
        }
        return units * Scale(pixelSize);
    }

    /// <summary>Distance from the top of a line to the baseline, in pixels.</summary>
    public float Ascent(float pixelSize) => ascent * Scale(pixelSize);

    public float LineHeight(float pixelSize) => (ascent - descent + lineGap) * Scale(pixelSize);

    /// <summary>The glyph's coverage bitmap (one byte a pixel) and its offset from the pen position on the baseline (y down).</summary>
    public (byte[] bitmap, int width, int height, int offsetX, int offsetY) Rasterize(int codepoint, float pixelSize)
    {
        int g = GlyphIndex(codepoint);
        float scale = Scale(pixelSize);
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(info, g, scale, scale, &x0, &y0, &x1, &y1);
        int w = Math.Max(0, x1 - x0), h = Math.Max(0, y1 - y0);
        var bmp = new byte[w * h];
        if (w > 0 && h > 0)
            fixed (byte* p = bmp) StbTrueType.stbtt_MakeGlyphBitmap(info, p, w, h, w, scale, scale, g);
        return (bmp, w, h, x0, y0);
    }
}
