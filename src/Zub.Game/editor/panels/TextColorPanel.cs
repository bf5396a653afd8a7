using Zub.Engine;

namespace Zub.Game;

/// <summary>The 3D text's colour picker: both edit modes' colour setters, which reach the text look.</summary>
public sealed class TextColorPanel : ColorPanel
{
    // Both edit modes hear it; each setter checks its own game mode.
    protected override void Pick(Color color, int id)
    {
        EditPanelHost.Edit?.SetColor(color, id);
        EditPanelHost.ResEdit?.SetColor(color, id);
    }
}
