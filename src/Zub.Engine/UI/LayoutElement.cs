namespace Zub.Engine;

/// <summary>Overrides the sizes layout reads from an element; negative values leave them alone.</summary>
public sealed class LayoutElement : UIBehaviour
{
    public bool ignoreLayout { get; set; }
    public float minWidth { get; set; } = -1;
    public float minHeight { get; set; } = -1;
    public float preferredWidth { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;
    public float flexibleWidth { get; set; } = -1;
    public float flexibleHeight { get; set; } = -1;
}
