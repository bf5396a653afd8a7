namespace Zub.Engine;

/// <summary>Sizes an element offers to layout groups and fitters; negative means "no opinion".</summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float minHeight { get; }
    float preferredWidth { get; }
    float preferredHeight { get; }
    float flexibleWidth { get; }
    float flexibleHeight { get; }
}
