using Zub.Engine;

namespace Zub.Game;

/// <summary>The 3D text's colour picker: the map edit mode's colour setter, which reaches the text look.</summary>
public sealed class TextColorPanel : ColorPanel
{
    // The resource edit mode takes no text colour yet; the map edit setter checks its own mode.
    protected override void Pick(Color color, int id) => EditPanelHost.Edit?.SetColor(color, id);
}
