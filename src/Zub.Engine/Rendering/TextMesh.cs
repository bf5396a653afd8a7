using System.Numerics;

namespace Zub.Engine;

/// <summary>
/// Text drawn in the world on a quad facing -Z, with the UI toolkit's fonts and layout (CJK
/// included): the glyphs are rasterised into a texture that every text of the same characters, size
/// and wrap width shares, taken again only when one of those changes. Sizes are world units; the quad
/// is centred on the object.
/// </summary>
public sealed class TextMesh : Component
{
    /// <summary>Pixels per world unit of the glyph texture.</summary>
    public const float PixelsPerUnit = 96f;

    private string textValue = "";
    private float sizeValue = 0.3f;
    private float? wrapValue;
    private Color colorValue = Color.white;
    private bool dirty = true;
    private MeshRenderer? quad;
    private Material? material;
    private Texture2D? texture;
    private float layoutWidth, layoutHeight;
    private TextTextureCache.Key? held;

    public string text { get => textValue; set { if (value != textValue) { textValue = value ?? ""; dirty = true; } } }

    /// <summary>Height of one line of text, in world units.</summary>
    public float fontSize { get => sizeValue; set { if (value != sizeValue) { sizeValue = Math.Max(0.01f, value); dirty = true; } } }

    /// <summary>Width at which lines wrap, in world units; null never wraps.</summary>
    public float? wrapWidth { get => wrapValue; set { if (value != wrapValue) { wrapValue = value; dirty = true; } } }

    /// <summary>The text's colour; its alpha fades the whole text (0 hides it).</summary>
    public Color color
    {
        get => colorValue;
        set
        {
            colorValue = value;
            if (material != null) material.color = value;
            if (quad != null) quad.enabled = value.a > 0f && isActiveAndEnabled;
        }
    }

    /// <summary>Width of the laid-out text in world units (the widest line).</summary>
    public float renderedWidth { get { Rebuild(); return layoutWidth; } }

    /// <summary>Height of the laid-out text in world units.</summary>
    public float renderedHeight { get { Rebuild(); return layoutHeight; } }

    /// <summary>The glyph texture; null for an empty text or where no font is installed.</summary>
    public Texture2D? glyphTexture { get { Rebuild(); return texture; } }

    /// <summary>Lays the text out and redraws its texture now instead of at the next frame.</summary>
    public void ForceMeshUpdate()
    {
        dirty = true;
        Rebuild();
    }

    protected internal override void OnEnable()
    {
        Rebuild();
        if (quad != null) quad.enabled = colorValue.a > 0f;
    }

    protected internal override void OnDisable()
    {
        if (quad != null) quad.enabled = false;
    }

    protected internal override void OnUpdate() => Rebuild();

    protected internal override void OnDestroy()
    {
        if (quad != null) Destroy(quad.gameObject);
        if (held is { } key) Cache.Release(key);
        held = null;
    }

    private TextTextureCache Cache => gameObject.world.Services.Get<TextTextureCache>();

    private void Rebuild()
    {
        if (!dirty) return;
        dirty = false;
        int px = Math.Max(4, (int)MathF.Round(sizeValue * PixelsPerUnit));
        float? wrapPx = wrapValue is { } w ? w * PixelsPerUnit : null;
        var key = new TextTextureCache.Key(textValue, px, wrapPx);
        var cache = Cache;
        // Taken before the old one is let go, so a text drawn again the same keeps its texture.
        var entry = cache.Acquire(key, Lay);
        if (held is { } old) cache.Release(old);
        held = key;
        layoutWidth = entry.width;
        layoutHeight = entry.height;
        texture = entry.texture;
        EnsureQuad();
        material!.mainTexture = texture;
        quad!.transform.localScale = new Vector3(Math.Max(layoutWidth, 1e-3f), Math.Max(layoutHeight, 1e-3f), 1f);
        quad.enabled = texture != null && colorValue.a > 0f && isActiveAndEnabled;
    }

    private void EnsureQuad()
    {
        if (quad != null && !quad.IsDestroyed) return;
        var go = new GameObject("text quad", transform) { layer = gameObject.layer };
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Get(PrimitiveType.Quad);
        quad = go.AddComponent<MeshRenderer>();
        quad.castShadows = false;
        material = new Material(Shader.Find("Unlit/Transparent")) { name = "Text", color = colorValue };
        quad.sharedMaterial = material;
    }

    private static TextTextureCache.Entry Lay(TextTextureCache.Key key)
    {
        var layout = TextLayout.Build(key.text, key.px, Color.white, key.wrapPx, richText: false);
        return new TextTextureCache.Entry
        {
            width = key.text.Length == 0 ? 0 : layout.width / PixelsPerUnit,
            height = key.text.Length == 0 ? 0 : layout.height / PixelsPerUnit,
            texture = Draw(layout, key.px),
        };
    }

    // White glyphs with coverage in alpha; the material's colour tints them.
    private static Texture2D? Draw(TextLayout layout, int px)
    {
        int w = (int)MathF.Ceiling(layout.width) + 2, h = (int)MathF.Ceiling(layout.height) + 2;
        if (layout.width <= 0 || !UIFonts.HasFonts) return null;
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4) rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
        for (int li = 0; li < layout.lines.Count; li++)
        {
            var line = layout.lines[li];
            float lineTop = li * layout.lineHeight;
            int baseline = (int)MathF.Round(lineTop + (layout.lineHeight - px) / 2f + px * 0.86f);
            float x0 = (layout.width - line.width) / 2f;
            foreach (var g in line.glyphs)
            {
                if (g.codepoint == ' ') continue;
                var face = UIFonts.FaceFor(g.codepoint);
                if (face == null) continue;
                var (bmp, gw, gh, ox, oy) = face.Rasterize(g.codepoint, px);
                int gx = (int)MathF.Round(x0 + g.x) + ox + 1, gy = baseline + oy + 1;
                for (int row = 0; row < gh; row++)
                {
                    int y = gy + row;
                    if (y < 0 || y >= h) continue;
                    int flipped = h - 1 - y; // texture rows run from the bottom up
                    for (int col = 0; col < gw; col++)
                    {
                        int x = gx + col;
                        if (x < 0 || x >= w) continue;
                        int at = (flipped * w + x) * 4 + 3;
                        rgba[at] = Math.Max(rgba[at], bmp[row * gw + col]);
                    }
                }
            }
        }
        var tex = new Texture2D(w, h) { name = "text" };
        tex.LoadRawTextureData(rgba);
        tex.Apply();
        return tex;
    }
}
