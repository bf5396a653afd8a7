/*
 * Fills a strip with one button per configured material and sends the tapped material id to
 * mController, or to the map's edit mode when none is set.
 */
using Zub.Engine;

namespace Zub.Game;

/// <summary>The material picker: one swatch per material id; highlighting takes a material id.</summary>
public class MaterialPanel : SelectionPanel
{
    public ModeController? mController;

    public override float ButtonGap => 140f;

    public override int GetLibSize() => GameConfig.matConfig.Count;

    protected override void OnButtonCreation(GameObject button, int id)
    {
        // Buttons are numbered by position, but the sprite lookup and the tap both need the
        // material id.
        int mat = GameConsts.GetMaterialId(id);
        EditPanelHost.Paint(button, EditPanelHost.Library?.matSprites.Get(mat));
        EditPanelHost.OnTap(button, () => (mController ?? EditPanelHost.Edit)?.SetMaterial(null, mat));
    }

    /// <summary>
    /// Translates the material id into a button position, which is what the base class marks.
    /// </summary>
    public override void HighLight(int value) => base.HighLight(IndexOf(GameConfig.matConfig, value));

    /// <summary>
    /// Gives the first position holding the value, or -1 when it is absent: in 5, 2, 9 the value 9
    /// gives 2.
    /// </summary>
    internal static int IndexOf(IReadOnlyList<int> list, int value)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == value) return i;
        return -1;
    }
}
