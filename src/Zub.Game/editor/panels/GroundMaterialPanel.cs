/*
 * Offers one button per configured ground id and sends the tapped id to the map's edit mode.
 */
using Zub.Engine;

namespace Zub.Game;

/// <summary>The ground's material picker; highlighting takes a ground id.</summary>
public sealed class GroundMaterialPanel : SelectionPanel
{
    public override float ButtonGap => 140f;

    public override int GetLibSize() => GameConfig.groundIds.Count;

    protected override void OnButtonCreation(GameObject button, int id)
    {
        // The tap handler captures this ground id, not the button's position in the strip.
        int ground = GameConsts.GetGroundId(id);
        // A ground id with no sprite entry falls back to sprite 0.
        int sprite = GameConfig.groundSpriteDict.TryGetValue(ground, out int s) ? s : 0;
        EditPanelHost.Paint(button, EditPanelHost.Library?.matSprites.Get(sprite));
        EditPanelHost.OnTap(button, () => EditPanelHost.Edit?.SetMaterial(null, ground));
    }

    public override void HighLight(int value) => base.HighLight(GameConsts.GetGroundHighlightId(value));
}
