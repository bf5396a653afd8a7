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
    private Raylib_cs.Texture2D? gpu;
    private object? gpuOwner;
    private int uploadedVersion = -1;

    private TextureImage(Texture2D source) { this.source = source; }

    /// <summary>The UI picture of a texture (one per texture).</summary>
    public static TextureImage Of(Texture2D texture) => Wrapped.GetValue(texture, t => new TextureImage(t));

    public Texture2D texture => source;
    public int width => source.width;
    public int height => source.height;

    public unsafe Raylib_cs.Texture2D? GetGpuTexture()
    {
        if (!UIDraw.HasWindow) return null;
        if (!ReferenceEquals(gpuOwner, UIDraw.DeviceKey)) { gpu = null; gpuOwner = UIDraw.DeviceKey; }
        if (gpu != null && uploadedVersion == source.version) return gpu;
        if (gpu is { } old && old.Id != 0)
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            Raylib_cs.Raylib.UnloadTexture(old);
        }
        // The engine keeps the bottom row first; the GPU upload wants the top row first.
        var src = source.GetRawTextureData();
        int stride = width * 4;
        var flipped = new byte[src.Length];
        for (int y = 0; y < height; y++) Buffer.BlockCopy(src, (height - 1 - y) * stride, flipped, y * stride, stride);
        fixed (byte* p = flipped)
        {
            var img = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib_cs.Raylib.LoadTextureFromImage(img);
        }
        Raylib_cs.Raylib.SetTextureFilter(gpu.Value, source.filterMode == FilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        uploadedVersion = source.version;
        return gpu;
    }
}
