/*
 * Caches rasterized glyphs by face, size and codepoint in a CPU pixel buffer, and mirrors that
 * buffer to the device on demand. Get fills the buffer row by row from a pen position; GpuTexture
 * later sends the changes, told by the dirty and resized flags. Call Get for the glyphs first,
 * then GpuTexture. An Entry describes the buffer only until Clear empties it.
 */
namespace Zub.Engine;

/// <summary>
/// Glyph bitmaps packed into one texture that grows as new characters and sizes appear
/// (rows of glyphs; the texture doubles in height when a row no longer fits).
/// </summary>
internal sealed class GlyphAtlas
{
    public readonly record struct Entry(int x, int y, int w, int h, int offsetX, int offsetY);

    private readonly Dictionary<(FontFace face, int size, int cp), Entry> entries = new();
    private const int Width = 2048;
    private const int MaxHeight = 8192;
    private int height = 256;
    private byte[] pixels = new byte[Width * 256 * 4];
    private int penX = 1, penY = 1, rowHeight;
    private bool dirty;
    private bool resized;
    private readonly UIDeviceTexture gpu = new();

    public static readonly GlyphAtlas Shared = new();

    public int glyphCount => entries.Count;
    public int textureHeight => height;

    public Entry Get(FontFace face, int size, int cp)
    {
        if (entries.TryGetValue((face, size, cp), out var e)) return e;
        var (bmp, w, h, ox, oy) = face.Rasterize(cp, size);
        // The spare pixel keeps bilinear sampling from picking up a neighbour. With penX 2040 and
        // w 10, 2051 exceeds 2048, so a new row starts.
        if (penX + w + 1 > Width) { penX = 1; penY += rowHeight + 1; rowHeight = 0; }
        while (penY + h + 1 > height)
        {
            // Doubles until the row fits; at the height limit everything is dropped and packing
            // restarts at the top.
            if (height >= MaxHeight) { Clear(); break; }
            Grow();
        }
        e = new Entry(penX, penY, w, h, ox, oy);
        for (int row = 0; row < h; row++)
        for (int col = 0; col < w; col++)
        {
            int i = ((penY + row) * Width + penX + col) * 4;
            // White with coverage in alpha, so a multiplied draw colour comes through unchanged.
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
            pixels[i + 3] = bmp[row * w + col];
        }
        penX += w + 1;
        rowHeight = Math.Max(rowHeight, h);
        entries[(face, size, cp)] = e;
        dirty = true;
        return e;
    }

    private void Grow()
    {
        // The width stays fixed, so old rows keep their byte offsets and existing entries remain
        // valid.
        var bigger = new byte[Width * height * 2 * 4];
        Buffer.BlockCopy(pixels, 0, bigger, 0, pixels.Length);
        pixels = bigger;
        height *= 2;
        resized = true;
    }

    private void Clear()
    {
        entries.Clear();
        Array.Clear(pixels);
        penX = penY = 1;
        rowHeight = 0;
        dirty = true;
    }

    /// <summary>The atlas texture with every glyph handed out so far.</summary>
    public UITextureHandle GpuTexture(IUIDrawDevice device)
    {
        // Update needs a texture of the same size, so a grown buffer must take the Upload path
        // below.
        if (gpu.On(device) is { } current && !resized)
        {
            if (dirty) device.Update(current, pixels);
            dirty = false;
            return current;
        }
        resized = dirty = false;
        return gpu.Upload(device, Width, height, pixels, FilterMode.Bilinear);
    }
}
