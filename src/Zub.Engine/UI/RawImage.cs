namespace Zub.Engine;

/// <summary>Draws a texture stretched over its rectangle (the captured frame of a screen cover).</summary>
public sealed class RawImage : Graphic
{
    public IUITexture? texture { get; set; }

    internal override void Draw(UIRect r, float alpha) => UIDraw.Raw(this, r, alpha);
}
