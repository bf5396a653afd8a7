using System.Numerics;

namespace Zub.Engine;

/// <summary>The UI device when nothing is drawn (headless, or before the first frame): never ready, draws nothing.</summary>
public sealed class NullUIDrawDevice : IUIDrawDevice
{
    public static readonly NullUIDrawDevice Instance = new();

    private NullUIDrawDevice() { }

    public bool isReady => false;
    public UITextureHandle Upload(int width, int height, ReadOnlySpan<byte> rgba, FilterMode? filter) => new(0, width, height);
    public void Update(UITextureHandle texture, ReadOnlySpan<byte> rgba) { }
    public void Unload(UITextureHandle texture) { }
    public void FillRect(UIRect rect, Color color) { }
    public void DrawTexture(UITextureHandle texture, UIRect source, UIRect rect, Color color) { }
    public void DrawNineSlice(UITextureHandle texture, UIRect source, Vector4 border, UIRect rect, Color color) { }
    public void SetClip(UIRect? rect) { }
}
