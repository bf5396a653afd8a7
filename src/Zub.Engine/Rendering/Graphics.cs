namespace Zub.Engine;

/// <summary>What the engine asks of the graphics device, beyond drawing the frame.</summary>
public interface IRenderDevice
{
    /// <summary>Draws one camera at once into its target texture (or the screen when it has none).</summary>
    void RenderCamera(Camera camera);

    /// <summary>The pixels of a render target, or of the frame drawn on the screen when null; null when unreadable.</summary>
    Texture2D? ReadPixels(RenderTexture? source);

    /// <summary>Frees the device copy of a mesh or texture.</summary>
    void Release(object resource);
}

/// <summary>The active graphics device; null when running headless.</summary>
public static class Graphics
{
    public static IRenderDevice? device { get; set; }

    /// <summary>Copies a picture into one layer of a texture array.</summary>
    public static void CopyTexture(Texture2D source, Texture2DArray destination, int layer) => destination.SetLayer(layer, source);
}
