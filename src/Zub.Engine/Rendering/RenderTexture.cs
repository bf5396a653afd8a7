namespace Zub.Engine;

/// <summary>An off-screen colour and depth target that a camera draws into.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 24, TextureFormat format = TextureFormat.ARGB32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a render target needs at least one pixel");
        w = width;
        h = height;
        this.depth = depth;
        this.format = format;
    }

    private readonly int w;
    private readonly int h;

    public override int width => w;
    public override int height => h;
    /// <summary>Bits of depth buffer: 0, 16 or 24.</summary>
    public int depth { get; }
    public TextureFormat format { get; }

    /// <summary>The target that <see cref="Texture2D.ReadPixels"/> reads from; null reads the screen.</summary>
    public static RenderTexture? active { get; set; }

    /// <summary>Whether the renderer has made the device copy.</summary>
    public bool IsCreated() => deviceData != null;

    /// <summary>The device copy is made on first use; nothing to do until then.</summary>
    public bool Create() => true;

    public void Release()
    {
        if (ReferenceEquals(active, this)) active = null;
        ReleaseDeviceCopy();
    }
}
