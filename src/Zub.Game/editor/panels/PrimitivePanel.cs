using Zub.Engine;

namespace Zub.Game;

/// <summary>The map edit item picker: one icon per entry of the picker order; a tap creates the item.</summary>
public sealed class PrimitivePanel : SelectionPanel
{
    public override float ButtonGap => 160f;

    public override void Init()
    {
        LibraryController.LoadItemTable();
        base.Init();
    }

    public override int GetLibSize() => GameConsts.uiPrimitives.Count;

    protected override void OnButtonCreation(GameObject button, int id)
    {
        int item = GameConsts.uiPrimitives[id];
        EditPanelHost.Paint(button, EditPanelHost.Library?.GetItemIcon(item));
        EditPanelHost.OnTap(button, () => EditPanelHost.Edit?.OnClickMenuButton(item));
    }
}
