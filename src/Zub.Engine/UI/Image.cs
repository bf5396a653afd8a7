namespace Zub.Engine;

/// <summary>Draws a sprite (or a plain colour when it has none): whole, nine-sliced or partly filled.</summary>
public sealed class Image : Graphic
{
    public enum Type { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical }

    public Sprite? sprite { get; set; }
    public Type type { get; set; } = Type.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Share of the image shown when filled, 0..1, from the left or the bottom.</summary>
    public float fillAmount
    {
        get => fill;
        set => fill = Math.Clamp(value, 0f, 1f);
    }
    /// <summary>Scale of nine-slice borders: canvas units per sprite pixel.</summary>
    public float pixelsPerUnit { get; set; } = 1f;

    private float fill = 1f;

    internal override void Draw(UIRect r, float alpha) => UIDraw.Image(this, r, alpha);
}
