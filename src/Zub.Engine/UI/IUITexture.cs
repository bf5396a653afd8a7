namespace Zub.Engine;

/// <summary>A picture the UI can draw: its size and, once a window exists, its GPU texture.</summary>
public interface IUITexture
{
    int width { get; }
    int height { get; }
    /// <summary>The raylib texture to draw, uploading it on first use; null when it cannot be drawn.</summary>
    Raylib_cs.Texture2D? GetGpuTexture();
}

/// <summary>Pixels held in memory (RGBA, rows from the top), uploaded to the GPU when first drawn.</summary>
public sealed class UITexture : IUITexture, IDisposable
{
    private Raylib_cs.Texture2D? gpu;
    private object? gpuOwner;
    private bool dirty = true;

    public UITexture(int width, int height, byte[]? rgba = null)
    {
        this.width = width;
        this.height = height;
        pixels = rgba ?? new byte[width * height * 4];
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size");
    }

    public int width { get; }
    public int height { get; }
    /// <summary>RGBA bytes, top row first.</summary>
    public byte[] pixels { get; }
    public bool isDisposed { get; private set; }

    public Color GetPixel(int x, int yFromTop)
    {
        int i = (yFromTop * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Marks the pixels changed; the next draw uploads them again.</summary>
    public void Apply() => dirty = true;

    public Raylib_cs.Texture2D? GetGpuTexture()
    {
        if (isDisposed || !UIDraw.HasWindow) return null;
        if (!ReferenceEquals(gpuOwner, UIDraw.DeviceKey)) { gpu = null; gpuOwner = UIDraw.DeviceKey; }
        if (gpu == null || dirty) Upload();
        return gpu;
    }

    private unsafe void Upload()
    {
        if (gpu is { } old && old.Id != 0) Raylib_cs.Raylib.UnloadTexture(old);
        fixed (byte* p = pixels)
        {
            var img = new Raylib_cs.Image
            {
                Data = p,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib_cs.Raylib.LoadTextureFromImage(img);
        }
        dirty = false;
    }

    public void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        if (gpu is { } t && t.Id != 0 && UIDraw.HasWindow && ReferenceEquals(gpuOwner, UIDraw.DeviceKey)) Raylib_cs.Raylib.UnloadTexture(t);
        gpu = null;
    }
}
