namespace Zub.Engine;

/// <summary>
/// The fonts text is drawn with: a Latin font first and a CJK font for what it lacks, found by
/// path list (or the ZUB_FONT_LATIN and ZUB_FONT_CJK settings). Without any font file text
/// still lays out, with estimated advances, and is simply not drawn.
/// </summary>
public static class UIFonts
{
    /// <summary>Latin font files tried in order.</summary>
    public static List<string> LatinPaths { get; } = new()
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
    };

    /// <summary>CJK font files tried in order.</summary>
    public static List<string> CjkPaths { get; } = new()
    {
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
    };

    private static readonly object Gate = new();
    private static bool loaded;
    private static FontFace? latin, cjk;

    /// <summary>Every font that was found, Latin first.</summary>
    public static IReadOnlyList<FontFace> Faces
    {
        get
        {
            EnsureLoaded();
            var list = new List<FontFace>();
            if (latin != null) list.Add(latin);
            if (cjk != null) list.Add(cjk);
            return list;
        }
    }

    public static bool HasFonts => Faces.Count > 0;

    /// <summary>Forgets the loaded fonts so the next use searches the paths again.</summary>
    public static void Reload()
    {
        lock (Gate) { loaded = false; latin = cjk = null; }
    }

    private static void EnsureLoaded()
    {
        lock (Gate)
        {
            if (loaded) return;
            loaded = true;
            latin = Load("ZUB_FONT_LATIN", LatinPaths);
            cjk = Load("ZUB_FONT_CJK", CjkPaths);
        }
    }

    private static FontFace? Load(string setting, List<string> paths)
    {
        var chosen = Environment.GetEnvironmentVariable(setting);
        if (!string.IsNullOrEmpty(chosen))
        {
            var f = FontFace.TryLoad(chosen);
            if (f != null) return f;
            EngineLog.Warning($"{setting} names '{chosen}', which is not a readable font");
        }
        foreach (var p in paths)
        {
            var f = FontFace.TryLoad(p);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>The font that draws a character, or null when none has it.</summary>
    public static FontFace? FaceFor(int codepoint)
    {
        EnsureLoaded();
        if (latin != null && latin.HasGlyph(codepoint)) return latin;
        if (cjk != null && cjk.HasGlyph(codepoint)) return cjk;
        return latin ?? cjk;
    }

    /// <summary>Advance of a character at a font size, in the same units as the size.</summary>
    public static float Advance(int codepoint, float size)
    {
        var face = FaceFor(codepoint);
        if (face != null) return face.Advance(codepoint, size);
        return IsWide(codepoint) ? size : size * 0.55f;
    }

    /// <summary>Full-width scripts (CJK ideographs, kana, hangul, full-width forms).</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60
            or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;
}
