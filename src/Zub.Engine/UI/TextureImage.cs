using System.Runtime.CompilerServices;

namespace Zub.Engine;

/// <summary>
/// Lets the UI draw an engine <see cref="Texture2D"/> (item icons, downloaded pictures): its
/// pixels are uploaded again whenever the texture's version changes.
/// </summary>
public sealed class TextureImage : IUITexture
{
    private static readonly ConditionalWeakTable<Texture2D, TextureImage> Wrapped = new();

    private readonly Texture2D source;
    private readonly UIDeviceTexture gpu = new();
    private int uploadedVersion = -1;

    private TextureImage(Texture2D source) { this.source = source; }

    /// <summary>The UI picture of a texture (one per texture).</summary>
    public static TextureImage Of(Texture2D texture) => Wrapped.GetValue(texture, t => new TextureImage(t));

    public Texture2D texture => source;
    public int width => source.width;
    public int height => source.height;

    public UITextureHandle? GetGpuTexture()
    {
        var device = UIDraw.Device;
        if (!device.isReady) return null;
        if (gpu.On(device) is { } current && uploadedVersion == source.version) return current;
        // The engine keeps the bottom row first; the GPU upload wants the top row first.
        var flipped = ImageCodec.FlipRows(source.GetRawTextureData(), width, height);
        uploadedVersion = source.version;
        return gpu.Upload(device, width, height, flipped, source.filterMode == FilterMode.Point ? FilterMode.Point : FilterMode.Bilinear);
    }
}
