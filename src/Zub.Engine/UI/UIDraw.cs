using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Zub.Engine;

/// <summary>
/// Draws the canvases with raylib, back to front, after the 3D pass. Screen-space rectangles
/// come in with a bottom-left origin and are flipped to raylib's top-left here, the only place
/// that knows about it.
/// </summary>
public static class UIDraw
{
    private static readonly Stack<UIRect> Clips = new();

    /// <summary>Whether a raylib window is open (drawing and uploads need one).</summary>
    public static bool HasWindow
    {
        get
        {
            if (!UIOverlay.hasDrawn) return false;
            try { return Raylib.IsWindowReady(); }
            catch (DllNotFoundException) { return false; }
        }
    }

    /// <summary>The graphics device textures belong to; a new window brings a new one.</summary>
    internal static object? DeviceKey => Graphics.device;

    internal static void DrawAll()
    {
        foreach (var canvas in Canvas.RootCanvasesInOrder())
        {
            float scale = canvas.scaleFactor;
            DrawTree(canvas.transform, scale, 1f);
        }
        Clips.Clear();
    }

    private static void DrawTree(Transform t, float scale, float parentAlpha)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        float alpha = parentAlpha;
        var group = go.GetComponent<CanvasGroup>();
        if (group is { enabled: true }) alpha *= group.alpha;
        if (alpha <= 0.001f) return;
        var g = go.GetComponent<Graphic>();
        var rt = go.GetComponent<RectTransform>();
        if (g is { enabled: true } && rt != null)
        {
            var r = rt.canvasRect.Scaled(scale);
            if (IsVisible(r)) g.Draw(r, alpha);
        }
        var mask = go.GetComponent<RectMask>();
        bool clipped = mask is { enabled: true } && rt != null;
        if (clipped) PushClip(rt!.canvasRect.Scaled(scale));
        for (int i = 0; i < t.childCount; i++) DrawTree(t.GetChild(i), scale, alpha);
        if (clipped) PopClip();
    }

    private static bool IsVisible(UIRect r) => Clips.Count == 0 || Clips.Peek().Intersect(r).width > 0;

    private static void PushClip(UIRect r)
    {
        if (Clips.Count > 0) r = Clips.Peek().Intersect(r);
        Clips.Push(r);
        ApplyClip();
    }

    private static void PopClip()
    {
        Clips.Pop();
        ApplyClip();
    }

    private static void ApplyClip()
    {
        Raylib.EndScissorMode();
        if (Clips.Count == 0) return;
        var r = ToRaylib(Clips.Peek());
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    /// <summary>Bottom-left pixels to raylib's top-left rectangle.</summary>
    private static Rectangle ToRaylib(UIRect r) => new(r.x, Screen.height - r.yMax, r.width, r.height);

    private static RColor ToRaylib(Color c, float alpha)
    {
        var (r, g, b, a) = (c with { a = c.a * alpha }).ToBytes();
        return new RColor(r, g, b, a);
    }

    private static Color Tinted(Graphic g) => new(g.color.r * g.tint.r, g.color.g * g.tint.g, g.color.b * g.tint.b, g.color.a * g.tint.a);

    internal static void Image(Image img, UIRect r, float alpha)
    {
        var color = ToRaylib(Tinted(img), alpha);
        if (color.A == 0) return;
        var sprite = img.sprite;
        var tex = sprite?.texture?.GetGpuTexture();
        if (img.type == Engine.Image.Type.Filled)
        {
            float f = img.fillAmount;
            if (f <= 0) return;
            var src = sprite?.rect ?? default;
            if (img.fillMethod == Engine.Image.FillMethod.Horizontal)
            {
                r = r with { width = r.width * f };
                src = src with { width = src.width * f };
            }
            else
            {
                r = r with { height = r.height * f };
                src = src with { y = src.y + src.height * (1 - f), height = src.height * f };
            }
            if (tex == null) { Raylib.DrawRectangleRec(ToRaylib(r), color); return; }
            Raylib.DrawTexturePro(tex.Value, new Rectangle(src.x, src.y, src.width, src.height), ToRaylib(r), Vector2.Zero, 0, color);
            return;
        }
        if (tex == null || sprite == null) { Raylib.DrawRectangleRec(ToRaylib(r), color); return; }
        var sr = sprite.rect;
        if (img.type == Engine.Image.Type.Sliced && sprite.border != Vector4.Zero)
        {
            var info = new NPatchInfo
            {
                Source = new Rectangle(sr.x, sr.y, sr.width, sr.height),
                Left = (int)sprite.border.X, Bottom = (int)sprite.border.Y, Right = (int)sprite.border.Z, Top = (int)sprite.border.W,
                Layout = NPatchLayout.NinePatch,
            };
            Raylib.DrawTextureNPatch(tex.Value, info, ToRaylib(r), Vector2.Zero, 0, color);
            return;
        }
        Raylib.DrawTexturePro(tex.Value, new Rectangle(sr.x, sr.y, sr.width, sr.height), ToRaylib(r), Vector2.Zero, 0, color);
    }

    internal static void Raw(RawImage img, UIRect r, float alpha)
    {
        var color = ToRaylib(Tinted(img), alpha);
        if (color.A == 0) return;
        var tex = img.texture?.GetGpuTexture();
        if (tex == null) { Raylib.DrawRectangleRec(ToRaylib(r), color); return; }
        var t = tex.Value;
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), ToRaylib(r), Vector2.Zero, 0, color);
    }

    internal static void Text(Text text, UIRect r, float alpha)
    {
        if (text.text.Length == 0 || !UIFonts.HasFonts) return;
        var canvas = text.rectTransform.rootCanvas;
        float scale = canvas?.scaleFactor ?? 1f;
        int px = Math.Max(1, (int)MathF.Round(text.resolvedFontSize * scale));
        var layout = text.PixelLayout(px, text.horizontalOverflow == Engine.Text.Overflow.Wrap ? r.width : null);
        var tint = text.tint;
        var (ax, ay) = LayoutGroup.AlignmentFactors(text.alignment);
        float top = Screen.height - r.yMax; // raylib y of the rectangle's top
        float blockTop = top + (r.height - layout.height) * (1f - ay);
        var atlas = GlyphAtlas.Shared;
        // Every glyph goes into the atlas first, so the texture is uploaded once with all of them.
        var quads = new List<(GlyphAtlas.Entry e, float x, float y, RColor c)>();
        for (int li = 0; li < layout.lines.Count; li++)
        {
            var line = layout.lines[li];
            float lineTop = blockTop + li * layout.lineHeight;
            if (!text.verticalOverflow && lineTop + layout.lineHeight > Screen.height - r.y + 0.5f && li > 0) break;
            float baseline = MathF.Round(lineTop + (layout.lineHeight - px) / 2f + px * 0.86f);
            float x0 = r.x + (r.width - line.width) * ax;
            foreach (var g in line.glyphs)
            {
                if (g.codepoint == ' ') continue;
                var face = UIFonts.FaceFor(g.codepoint);
                if (face == null) continue;
                var e = atlas.Get(face, px, g.codepoint);
                if (e.w == 0) continue;
                var c = new Color(g.color.r * tint.r, g.color.g * tint.g, g.color.b * tint.b, g.color.a * tint.a);
                quads.Add((e, MathF.Round(x0 + g.x) + e.offsetX, baseline + e.offsetY, ToRaylib(c, alpha)));
            }
        }
        if (quads.Count == 0) return;
        var tex = atlas.GpuTexture();
        foreach (var (e, x, y, c) in quads)
            Raylib.DrawTexturePro(tex, new Rectangle(e.x, e.y, e.w, e.h), new Rectangle(x, y, e.w, e.h), Vector2.Zero, 0, c);
    }

    /// <summary>Reads the frame drawn so far (RGBA, top row first, opaque); null without a window.</summary>
    internal static unsafe UITexture? ReadScreen()
    {
        if (!Raylib.IsWindowReady()) return null;
        // Draw calls wait in a batch; the picture must hold everything drawn so far.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Width <= 0 || img.Height <= 0) return null;
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            int n = img.Width * img.Height * 4;
            var bytes = new byte[n];
            new ReadOnlySpan<byte>(img.Data, n).CopyTo(bytes);
            for (int i = 3; i < n; i += 4) bytes[i] = 255;
            return new UITexture(img.Width, img.Height, bytes);
        }
        finally { Raylib.UnloadImage(img); }
    }
}
