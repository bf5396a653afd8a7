namespace Zub.Engine;

/// <summary>The active graphics device; null when running headless.</summary>
public static class Graphics
{
    public static IRenderDevice? device { get; set; }

    /// <summary>Copies a picture into one layer of a texture array.</summary>
    public static void CopyTexture(Texture2D source, Texture2DArray destination, int layer) => destination.SetLayer(layer, source);
}
