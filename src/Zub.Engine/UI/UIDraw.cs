/*
 * Walks each root canvas depth first and sends rectangles, pictures and glyphs to the current
 * device. DrawTree draws an object before its children, so children land on top, and passes down
 * the product of the group alphas. A Text element's Draw comes back to the Text method here, which
 * turns its layout into atlas quads. Masks share the static Clips stack, whose pushes and pops
 * must stay paired, and the device's clip follows its top entry.
 */
using System.Numerics;

namespace Zub.Engine;

/// <summary>
/// Draws the canvases on the UI device, back to front, after the 3D pass. Screen-space rectangles
/// come in with a bottom-left origin and are flipped to the device's top-left here, the only place
/// that knows about it.
/// </summary>
public static class UIDraw
{
    /// <summary>
    /// Holds clips in scaled pixels with a bottom-left origin, each already cut to the one below
    /// it; they are flipped only when sent to the device.
    /// </summary>
    private static readonly Stack<UIRect> Clips = new();

    /// <summary>Where the UI draws now: the window's device once a frame was drawn, else one that draws nothing.</summary>
    public static IUIDrawDevice Device =>
        UIOverlay.hasDrawn && Graphics.device?.uiDevice is { isReady: true } d ? d : NullUIDrawDevice.Instance;

    /// <summary>Whether a window is open (drawing and uploads need one).</summary>
    public static bool HasWindow => Device.isReady;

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
        // Ends the whole subtree, as children only multiply this alpha further. The early returns
        // come before a clip is pushed, so the stack stays balanced.
        if (alpha <= 0.001f) return;
        var g = go.GetComponent<Graphic>();
        var rt = go.GetComponent<RectTransform>();
        if (g is { enabled: true } && rt != null)
        {
            var r = rt.canvasRect.Scaled(scale);
            // A graphic outside the clip is skipped, but its children are still visited, since
            // they may lie outside its rectangle.
            if (IsVisible(r)) g.Draw(r, alpha);
        }
        var mask = go.GetComponent<RectMask>();
        bool clipped = mask is { enabled: true } && rt != null;
        // Pushed after the object's own graphic is drawn, so a mask limits its descendants and not
        // itself.
        if (clipped) PushClip(rt!.canvasRect.Scaled(scale));
        for (int i = 0; i < t.childCount; i++) DrawTree(t.GetChild(i), scale, alpha);
        if (clipped) PopClip();
    }

    private static bool IsVisible(UIRect r) => Clips.Count == 0 || Clips.Peek().Intersect(r).width > 0;

    private static void PushClip(UIRect r)
    {
        // A nested mask can only narrow the area, never reach outside the mask around it.
        if (Clips.Count > 0) r = Clips.Peek().Intersect(r);
        Clips.Push(r);
        ApplyClip();
    }

    private static void PopClip()
    {
        Clips.Pop();
        // Puts the outer mask's clip back on the device, or lifts clipping when none is left.
        ApplyClip();
    }

    private static void ApplyClip() => Device.SetClip(Clips.Count == 0 ? null : TopLeft(Clips.Peek()));

    /// <summary>Bottom-left pixels to the device's top-left rectangle.</summary>
    private static UIRect TopLeft(UIRect r) => new(r.x, Screen.height - r.yMax, r.width, r.height);

    private static Color Faded(Color c, float alpha) => c with { a = c.a * alpha };

    private static bool IsInvisible(Color c) => c.ToBytes().a == 0;

    private static Color Tinted(Graphic g) => new(g.color.r * g.tint.r, g.color.g * g.tint.g, g.color.b * g.tint.b, g.color.a * g.tint.a);

    internal static void Image(Image img, UIRect r, float alpha)
    {
        var color = Faded(Tinted(img), alpha);
        // Returns before the texture is asked for, as GetGpuTexture may upload pixels.
        if (IsInvisible(color)) return;
        var device = Device;
        var sprite = img.sprite;
        var tex = sprite?.texture?.GetGpuTexture();
        if (img.type == Engine.Image.Type.Filled)
        {
            float f = img.fillAmount;
            if (f <= 0) return;
            var src = sprite?.rect ?? default;
            if (img.fillMethod == Engine.Image.FillMethod.Horizontal)
            {
                // Screen and source widths shrink by the same fraction, so the picture is cut off,
                // not squeezed.
                r = r with { width = r.width * f };
                src = src with { width = src.width * f };
            }
            else
            {
                r = r with { height = r.height * f };
                // Fills from the bottom up. The screen rectangle has its origin at the bottom and
                // keeps its y, but the source counts from the top, so its start moves down: a
                // region 40 high from y 0 at f = 0.25 uses y 30, height 10.
                src = src with { y = src.y + src.height * (1 - f), height = src.height * f };
            }
            if (tex == null) { device.FillRect(TopLeft(r), color); return; }
            device.DrawTexture(tex.Value, src, TopLeft(r), color);
            return;
        }
        // Without a usable texture the element is drawn as a plain rectangle in its colour.
        if (tex == null || sprite == null) { device.FillRect(TopLeft(r), color); return; }
        var sr = sprite.rect;
        if (img.type == Engine.Image.Type.Sliced && sprite.border != Vector4.Zero)
        {
            device.DrawNineSlice(tex.Value, sr, sprite.border, TopLeft(r), color);
            return;
        }
        device.DrawTexture(tex.Value, sr, TopLeft(r), color);
    }

    internal static void Raw(RawImage img, UIRect r, float alpha)
    {
        var color = Faded(Tinted(img), alpha);
        if (IsInvisible(color)) return;
        var tex = img.texture?.GetGpuTexture();
        if (tex == null) { Device.FillRect(TopLeft(r), color); return; }
        var t = tex.Value;
        Device.DrawTexture(t, new UIRect(0, 0, t.width, t.height), TopLeft(r), color);
    }

    internal static void Text(Text text, UIRect r, float alpha)
    {
        if (text.text.Length == 0 || !UIFonts.HasFonts) return;
        var canvas = text.rectTransform.rootCanvas;
        float scale = canvas?.scaleFactor ?? 1f;
        // Glyphs are fetched from the atlas at whole pixel sizes, so the scaled size is rounded
        // and kept at 1 or more: 28 units at scale 1.5 give 42. The layout is built at this size
        // too, so r.width, already in pixels, is the matching wrap limit.
        int px = Math.Max(1, (int)MathF.Round(text.resolvedFontSize * scale));
        var layout = text.PixelLayout(px, text.horizontalOverflow == Engine.Text.Overflow.Wrap ? r.width : null);
        var tint = text.tint;
        var (ax, ay) = LayoutGroup.AlignmentFactors(text.alignment);
        float top = Screen.height - r.yMax; // device y of the rectangle's top
        // Spare height is shared out by ay: 1 puts the block at the top, 0 at the bottom. A
        // 40-pixel block in a 100-pixel rectangle with ay 0.5 starts 30 below the top.
        float blockTop = top + (r.height - layout.height) * (1f - ay);
        var atlas = GlyphAtlas.Shared;
        // Every glyph goes into the atlas first, so the texture is uploaded once with all of them.
        var quads = new List<(GlyphAtlas.Entry e, float x, float y, Color c)>();
        for (int li = 0; li < layout.lines.Count; li++)
        {
            var line = layout.lines[li];
            float lineTop = blockTop + li * layout.lineHeight;
            // Stops at the first line that would cross the bottom edge by more than half a pixel.
            // The first line is exempt, so a rectangle that is too short still shows some text.
            if (!text.verticalOverflow && lineTop + layout.lineHeight > Screen.height - r.y + 0.5f && li > 0) break;
            // Centres a box of px height in the line and puts the baseline 0.86 of the way down
            // it: for px 20 and line height 25, 2.5 + 17.2 rounds to 20.
            float baseline = MathF.Round(lineTop + (layout.lineHeight - px) / 2f + px * 0.86f);
            float x0 = r.x + (r.width - line.width) * ax;
            foreach (var g in line.glyphs)
            {
                if (g.codepoint == ' ') continue;
                var face = UIFonts.FaceFor(g.codepoint);
                if (face == null) continue;
                var e = atlas.Get(face, px, g.codepoint);
                if (e.w == 0) continue;
                // The glyph colour already contains the text's own colour or its tag's, so only
                // the tint and the fade are applied here.
                var c = new Color(g.color.r * tint.r, g.color.g * tint.g, g.color.b * tint.b, g.color.a * tint.a);
                // Positions are rounded to whole pixels and quads keep their atlas size, so glyph
                // pixels are not rescaled.
                quads.Add((e, MathF.Round(x0 + g.x) + e.offsetX, baseline + e.offsetY, Faded(c, alpha)));
            }
        }
        if (quads.Count == 0) return;
        var device = Device;
        var tex = atlas.GpuTexture(device);
        foreach (var (e, x, y, c) in quads)
            device.DrawTexture(tex, new UIRect(e.x, e.y, e.w, e.h), new UIRect(x, y, e.w, e.h), c);
    }
}
