using Zub.Engine;

namespace Zub.Game;

/// <summary>The point and spot lights' colour picker.</summary>
public class LightColorPanel : SelectionPanel
{
    private ColorLibrary? lib;

    public override float ButtonGap => 80f;

    protected virtual ColorLibrary? Source(LibraryController lc) => lc.lightColor;

    private ColorLibrary? Lib => lib ??= EditPanelHost.Library is { } lc ? Source(lc) : null;

    /// <summary>Both edit modes hear it; each acts on its own selection when it has one.</summary>
    protected virtual void Pick(Color color)
    {
        EditPanelHost.Edit?.SetLightColor(color);
        EditPanelHost.ResEdit?.SetLightColor(color);
    }

    public override int GetLibSize() => Lib?.Size() ?? 0;

    protected override void OnButtonCreation(GameObject button, int id)
    {
        var color = Lib?.Get(id) ?? Color.white;
        EditPanelHost.Paint(button, null, color);
        EditPanelHost.OnTap(button, () => Pick(color));
    }
}
