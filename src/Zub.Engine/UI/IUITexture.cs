namespace Zub.Engine;

/// <summary>A picture the UI can draw: its size and, once a window exists, its texture on the device.</summary>
public interface IUITexture
{
    int width { get; }
    int height { get; }
    /// <summary>The device texture to draw, uploading it on first use; null when it cannot be drawn.</summary>
    UITextureHandle? GetGpuTexture();
}
