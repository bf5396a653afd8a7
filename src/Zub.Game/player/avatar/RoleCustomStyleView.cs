using Zub.Engine;

namespace Zub.Game;

/// <summary>A style grid whose chosen button opens the category's slider panel in place of the grid.</summary>
public sealed class RoleCustomStyleView : RoleStyleView
{
    public GameObject? StyleView;
    public GameObject? AdjuestView;

    public RoleCustomStyleView() { IconItem = RoleStyleItem.Build<RoleCustomStyleItem>; }

    public override void Init(IEnumerable<RoleIconData> rows, Action<RoleIconData> callback)
    {
        base.Init(rows, callback);
        foreach (var item in items)
            if (item is RoleCustomStyleItem custom) custom.customClick = ShowAdjustView;
    }

    public void ShowAdjustView()
    {
        StyleView?.SetActive(false);
        AdjuestView?.SetActive(true);
    }
}
