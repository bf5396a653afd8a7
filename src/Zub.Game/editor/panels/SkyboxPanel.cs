/*
 * Sizes the picker by the configured skybox ids and paints each button by its list index, while
 * taps and highlighting use skybox ids, with GameConsts converting both ways.
 */
using Zub.Engine;

namespace Zub.Game;

/// <summary>The skybox picker; highlighting takes a skybox id.</summary>
public sealed class SkyboxPanel : SelectionPanel
{
    public override int GetLibSize() => GameConfig.skyboxIds.Count;

    protected override void OnButtonCreation(GameObject button, int id)
    {
        EditPanelHost.Paint(button, EditPanelHost.Library?.skySprites.Get(id));
        int sky = GameConsts.GetSkyboxId(id);
        EditPanelHost.OnTap(button, () => EditPanelHost.Edit?.SetSkybox(sky));
    }

    public override void HighLight(int value) => base.HighLight(GameConsts.GetSkyboxHighlightId(value));
}
