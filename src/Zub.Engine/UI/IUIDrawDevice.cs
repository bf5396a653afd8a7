using System.Numerics;

namespace Zub.Engine;

/// <summary>
/// What the UI asks of the graphics device: texture uploads and flat quads in screen pixels.
/// Rectangles here have a top-left origin with y down (the caller flips the UI's bottom-left ones);
/// colours already carry the draw's opacity.
/// </summary>
public interface IUIDrawDevice
{
    /// <summary>Whether drawing and uploads can happen now (a window is open).</summary>
    bool isReady { get; }

    /// <summary>Uploads RGBA pixels, top row first; a null filter keeps the device's default sampling.</summary>
    UITextureHandle Upload(int width, int height, ReadOnlySpan<byte> rgba, FilterMode? filter);

    /// <summary>Replaces all pixels of a texture of the same size.</summary>
    void Update(UITextureHandle texture, ReadOnlySpan<byte> rgba);

    /// <summary>Frees a texture; draws already queued that sample it are sent first.</summary>
    void Unload(UITextureHandle texture);

    void FillRect(UIRect rect, Color color);

    /// <summary>Draws the <paramref name="source"/> pixels of a texture (top-left origin) stretched over <paramref name="rect"/>.</summary>
    void DrawTexture(UITextureHandle texture, UIRect source, UIRect rect, Color color);

    /// <summary>Draws a texture region as nine slices: <paramref name="border"/> is left, bottom, right, top in texture pixels.</summary>
    void DrawNineSlice(UITextureHandle texture, UIRect source, Vector4 border, UIRect rect, Color color);

    /// <summary>Limits drawing to a rectangle; null draws everywhere again.</summary>
    void SetClip(UIRect? rect);
}
