namespace Zub.Engine;

/// <summary>What the engine asks of the graphics device, beyond drawing the frame.</summary>
public interface IRenderDevice
{
    /// <summary>Draws one camera at once into its target texture (or the screen when it has none).</summary>
    void RenderCamera(Camera camera);

    /// <summary>
    /// The pixels of a render target, or of the frame drawn on the screen so far when null; null
    /// when unreadable. This is the one way the engine reads the screen.
    /// </summary>
    Texture2D? ReadPixels(RenderTexture? source);

    /// <summary>Frees the device copy of a mesh or texture.</summary>
    void Release(object resource);

    /// <summary>Where the UI draws; null for a device that draws no UI.</summary>
    IUIDrawDevice? uiDevice => null;
}
