namespace Zub.Engine;

/// <summary>Base of images the renderer can sample.</summary>
public abstract class Texture
{
    public string name { get; set; } = "";
    public abstract int width { get; }
    public abstract int height { get; }
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Counts uploads asked for; the renderer re-uploads when it changes.</summary>
    public int version { get; protected set; }

    /// <summary>The renderer's copy on the graphics device; engine-internal.</summary>
    internal object? deviceData;

    /// <summary>Frees the device copy (the pixels stay usable).</summary>
    public void ReleaseDeviceCopy()
    {
        if (deviceData != null) Graphics.device?.Release(this);
        deviceData = null;
    }
}
