/*
 * Makes the shared LayoutGroup arrangement run vertically by answering false to IsHorizontal.
 */
namespace Zub.Engine;

public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override bool IsHorizontal => false;
}
