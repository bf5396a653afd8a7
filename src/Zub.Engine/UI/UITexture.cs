namespace Zub.Engine;

/// <summary>Pixels held in memory (RGBA, rows from the top), uploaded to the GPU when first drawn.</summary>
public sealed class UITexture : IUITexture, IDisposable
{
    private readonly UIDeviceTexture gpu = new();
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

    public UITextureHandle? GetGpuTexture()
    {
        var device = UIDraw.Device;
        if (isDisposed || !device.isReady) return null;
        if (gpu.On(device) is { } current && !dirty) return current;
        dirty = false;
        return gpu.Upload(device, width, height, pixels);
    }

    /// <summary>An opaque copy of a picture kept bottom row first (as engine textures and screen reads are).</summary>
    public static UITexture FromBottomUp(Texture2D picture)
    {
        var top = ImageCodec.FlipRows(picture.GetRawTextureData(), picture.width, picture.height);
        for (int i = 3; i < top.Length; i += 4) top[i] = 255;
        return new UITexture(picture.width, picture.height, top);
    }

    public void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        gpu.Free();
    }
}
