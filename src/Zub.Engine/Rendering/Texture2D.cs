namespace Zub.Engine;

/// <summary>
/// An RGBA image in memory, row 0 at the bottom (as screen pixels and texture coordinates).
/// Edit the pixels, then <see cref="Apply"/> to have the renderer upload them.
/// </summary>
public sealed class Texture2D : Texture
{
    private int w;
    private int h;
    private byte[] rgba;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs at least one pixel");
        w = width;
        h = height;
        this.format = format;
        this.mipChain = mipChain;
        rgba = new byte[width * height * 4];
    }

    public override int width => w;
    public override int height => h;
    /// <summary>RGB24 drops alpha when encoded; the pixels are kept as RGBA either way.</summary>
    public TextureFormat format { get; }
    public bool mipChain { get; }

    /// <summary>The pixels, 4 bytes each (R, G, B, A), rows from the bottom up. Writes need <see cref="Apply"/>.</summary>
    public byte[] GetRawTextureData() => rgba;

    public void LoadRawTextureData(byte[] data)
    {
        if (data.Length != w * h * 4) throw new ArgumentException($"expected {w * h * 4} bytes, got {data.Length}");
        rgba = data;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, w - 1);
        y = Math.Clamp(y, 0, h - 1);
        int i = (y * w + x) * 4;
        return Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)w || (uint)y >= (uint)h) return;
        var (r, g, b, a) = c.ToBytes();
        int i = (y * w + x) * 4;
        rgba[i] = r;
        rgba[i + 1] = g;
        rgba[i + 2] = b;
        rgba[i + 3] = a;
    }

    public void Fill(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = r;
            rgba[i + 1] = g;
            rgba[i + 2] = b;
            rgba[i + 3] = a;
        }
    }

    /// <summary>Marks the pixels as changed so the renderer uploads them again.</summary>
    public void Apply(bool updateMipmaps = true) => version++;

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        w = width;
        h = height;
        rgba = new byte[width * height * 4];
        version++;
    }

    /// <summary>
    /// Copies pixels from the active render target (<see cref="RenderTexture.active"/>, or the
    /// screen's last drawn frame when none) into this texture at (destX, destY).
    /// Without a renderer the copied area reads as transparent black.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        int sx = (int)source.x, sy = (int)source.y, sw = (int)source.width, sh = (int)source.height;
        var src = Graphics.device?.ReadPixels(RenderTexture.active);
        for (int y = 0; y < sh; y++)
        for (int x = 0; x < sw; x++)
        {
            int tx = destX + x, ty = destY + y;
            if ((uint)tx >= (uint)w || (uint)ty >= (uint)h) continue;
            var c = src != null && sx + x >= 0 && sy + y >= 0 && sx + x < src.width && sy + y < src.height
                ? src.GetPixel(sx + x, sy + y)
                : Color.clear;
            SetPixel(tx, ty, c);
        }
    }

    /// <summary>PNG bytes; RGB24 textures are written without alpha.</summary>
    public byte[] EncodeToPNG() => ImageCodec.EncodePng(w, h, rgba, withAlpha: format != TextureFormat.RGB24);

    /// <summary>JPEG bytes at the given quality (1-100); JPEG keeps no alpha.</summary>
    public byte[] EncodeToJPG(int quality = ImageCodec.JpegQuality) => ImageCodec.EncodeJpeg(w, h, rgba, quality);

    /// <summary>Replaces size and pixels with a decoded picture (PNG, JPEG...); false (and unchanged) when the data is not a readable picture.</summary>
    public bool LoadImage(byte[] data)
    {
        if (!ImageCodec.TryDecode(data, out int dw, out int dh, out var pixels, out var error))
        {
            if (data is { Length: > 0 }) EngineLog.Warning($"picture refused: {error}");
            return false;
        }
        w = dw;
        h = dh;
        rgba = pixels;
        version++;
        return true;
    }

    /// <summary>A one-colour texture.</summary>
    public static Texture2D Solid(Color c, int size = 4)
    {
        var t = new Texture2D(size, size) { name = "solid" };
        t.Fill(c);
        t.Apply();
        return t;
    }

    /// <summary>A checkerboard of two colours, <paramref name="cells"/> squares on a side.</summary>
    public static Texture2D Checker(Color a, Color b, int size = 64, int cells = 8)
    {
        var t = new Texture2D(size, size) { name = "checker" };
        int cell = Math.Max(1, size / cells);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            t.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
        t.Apply();
        return t;
    }

    private static Texture2D? white;

    /// <summary>
    /// One white texel, point-filtered: what untextured surfaces sample. A software rasteriser
    /// pays for every filtered fetch, and a single texel needs no filtering.
    /// </summary>
    public static Texture2D whiteTexture => white ??= MakeWhite();

    private static Texture2D MakeWhite()
    {
        var t = Solid(Color.white, 1);
        t.name = "white";
        t.filterMode = FilterMode.Point;
        return t;
    }
}
