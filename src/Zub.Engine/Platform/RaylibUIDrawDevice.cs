/*
 * Draws UI quads through raylib's 2D batch and manages the textures they sample. Upload returns a
 * handle holding the id and size, and the update, draw and unload methods rebuild a raylib texture
 * from that handle, so no table of textures is kept here. The clip rectangle is raylib's own state
 * and applies to later draws until SetClip is called again.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Zub.Engine;

/// <summary>The UI's drawing on raylib: textures by id, quads through raylib's 2D batch.</summary>
public sealed unsafe class RaylibUIDrawDevice : IUIDrawDevice
{
    public bool isReady
    {
        get
        {
            // A missing native raylib library counts as not ready, so callers get false instead of
            // an exception.
            try { return Raylib.IsWindowReady(); }
            catch (DllNotFoundException) { return false; }
        }
    }

    public UITextureHandle Upload(int width, int height, ReadOnlySpan<byte> rgba, FilterMode? filter)
    {
        RlTexture tex;
        fixed (byte* p = RaylibGpuResources.RgbaOf(rgba, width, height))
        {
            // The image only borrows the pinned pixels, so it is not passed to UnloadImage; the
            // load must finish inside the fixed block.
            var img = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        // Null leaves the filter raylib gave the texture; a value other than Point becomes
        // bilinear.
        if (filter != null) Raylib.SetTextureFilter(tex, filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        return new UITextureHandle(tex.Id, tex.Width, tex.Height);
    }

    public void Update(UITextureHandle texture, ReadOnlySpan<byte> rgba)
    {
        fixed (byte* p = RaylibGpuResources.RgbaOf(rgba, texture.width, texture.height)) Raylib.UpdateTexture(Texture(texture), p);
    }

    public void Unload(UITextureHandle texture)
    {
        // Draws already batched still sample the old texture.
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadTexture(Texture(texture));
    }

    public void FillRect(UIRect rect, Engine.Color color) => Raylib.DrawRectangleRec(Rect(rect), Rgba(color));

    public void DrawTexture(UITextureHandle texture, UIRect source, UIRect rect, Engine.Color color) =>
        Raylib.DrawTexturePro(Texture(texture), Rect(source), Rect(rect), Vector2.Zero, 0, Rgba(color));

    public void DrawNineSlice(UITextureHandle texture, UIRect source, Vector4 border, UIRect rect, Engine.Color color)
    {
        // The border is read as left, bottom, right, top, and fractions are dropped: 4.7 becomes
        // 4.
        var info = new NPatchInfo
        {
            Source = Rect(source),
            Left = (int)border.X, Bottom = (int)border.Y, Right = (int)border.Z, Top = (int)border.W,
            Layout = NPatchLayout.NinePatch,
        };
        Raylib.DrawTextureNPatch(Texture(texture), info, Rect(rect), Vector2.Zero, 0, Rgba(color));
    }

    public void SetClip(UIRect? rect)
    {
        // Ending scissor mode flushes the batch, so quads queued earlier keep the previous clip; a
        // null rect then leaves clipping off.
        Raylib.EndScissorMode();
        if (rect is not { } r) return;
        // Positions are truncated and sizes rounded up: x 10.6 with width 20.2 gives 10 and 21.
        Raylib.BeginScissorMode((int)r.x, (int)r.y, (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
    }

    // Textures made here are plain RGBA with one level, so the handle carries all raylib needs.
    private static RlTexture Texture(UITextureHandle t) =>
        new() { Id = t.id, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private static Rectangle Rect(UIRect r) => new(r.x, r.y, r.width, r.height);

    private static RColor Rgba(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }
}
