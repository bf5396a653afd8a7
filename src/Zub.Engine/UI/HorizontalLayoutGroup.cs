/*
 * Makes a layout group stack its children along x.
 */
namespace Zub.Engine;

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override bool IsHorizontal => true;
}
