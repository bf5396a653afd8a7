using Zub.Engine;

namespace Zub.Game;

/// <summary>The colour picker of primitives and the ground: a tap sets colour i with its number.</summary>
public class ColorPanel : SelectionPanel
{
    public ModeController? mController;

    public override float ButtonGap => 66f;

    public override int GetLibSize() => EditPanelHost.Library?.newColors.Size() ?? 0;

    protected override void OnButtonCreation(GameObject button, int id)
    {
        var color = EditPanelHost.Library?.newColors.Get(id) ?? Color.white;
        EditPanelHost.Paint(button, null, color);
        EditPanelHost.OnTap(button, () => Pick(color, id));
    }

    protected virtual void Pick(Color color, int id) => (mController ?? EditPanelHost.Edit)?.SetColor(color, id);

    /// <summary>The colour pickers mark nothing.</summary>
    public override void HighLight(int index) { }
}
