/*
 * Offers one button per gradient in the library; a tap passes that gradient to the edit controller
 * as the light gradient.
 */
using Zub.Engine;

namespace Zub.Game;

/// <summary>The sky gradient picker: each button shows its gradient's sky colour.</summary>
public sealed class SceneColorPanel : SelectionPanel
{
    private TripleColorLibrary? lib;

    public override float ButtonGap => 80f;

    /// <summary>
    /// A null result is not kept, so the lookup is repeated on the next read until the library is
    /// there.
    /// </summary>
    private TripleColorLibrary? Lib => lib ??= EditPanelHost.Library?.gradients;

    public override int GetLibSize() => Lib?.Size() ?? 0;

    protected override void OnButtonCreation(GameObject button, int id)
    {
        var entry = Lib?.Get(id) ?? default;
        EditPanelHost.Paint(button, null, entry.sky);
        EditPanelHost.OnTap(button, () => EditPanelHost.Edit?.SetLightGradient(entry));
    }
}
