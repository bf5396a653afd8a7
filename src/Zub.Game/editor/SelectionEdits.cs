using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// What both edit modes do alike to their one selection: lock and edit-hide it, move its props out
/// of a group, and hand the panels' look choices to it. Each mode keeps its own checks (game mode,
/// lock) and its own panels around these.
/// </summary>
public static class SelectionEdits
{
    public const string CannotChangeMaterialLog = "Cannot change material";

    /// <summary>The selection's T, while the selection stands.</summary>
    public static T? Of<T>(GameObject? selection) where T : class => selection is { IsDestroyed: false } o ? o.GetComponent<T>() : null;

    public static void ToggleLock(GameObject? selection, IEditPanels? panels)
    {
        var node = Of<PropNode>(selection);
        if (node == null) return;
        node.isLock = !node.isLock;
        panels?.SetLockBtnState(node.isLock);
    }

    /// <summary>Hides the selection in the editor (with the toast, then deselecting) or shows it again.</summary>
    public static void ToggleEditHide(GameObject? selection, IEditPanels? panels, Action<string> toast, Action deselect)
    {
        var node = Of<PropNode>(selection);
        if (node == null) return;
        if (node.isEditHide) PropNodeManager.Inst.RemoveEditHideNode(node.gameObject);
        else
        {
            PropNodeManager.Inst.AddEditHideNode(node.gameObject);
            toast(EditModeController.EditHideText);
            deselect();
        }
        panels?.SetEditHideBtnState(node.isEditHide);
    }

    public static void ShowAllEditHidden(IEditPanels? panels)
    {
        PropNodeManager.Inst.ClearEditHideNode();
        panels?.SetEditHideBtnState(false);
    }

    /// <summary>The group's props go to the prop root where they stand; the group itself is left for the caller.</summary>
    public static bool MoveChildrenOut(GameObject group)
    {
        var root = GameUtils.GetStage()?.GetPrefabNode();
        if (root == null) return false;
        foreach (var child in GameUtils.GetAllInFirstLayer<PropNode>(group))
            child.transform.SetParent(root, true);
        return true;
    }

    public static void SetColor(GameObject? selection, Color color, int id)
    {
        Of<IColorMatLook>(selection)?.SetColor(color, id);
        Of<ITextLook>(selection)?.SetColor(color, id);
    }

    public static void SetMaterial(GameObject? selection, Material? material, int id)
    {
        var look = Of<IColorMatLook>(selection);
        if (look == null) Logger.Log(CannotChangeMaterialLog);
        else look.SetMaterial(material, id);
    }

    /// <summary>A positive axis (0 counts as one) lowers the tiling by one step, a negative one raises it.</summary>
    public static void AdjustTiling(GameObject? selection, int axis, float step) =>
        Of<IColorMatLook>(selection)?.AdjustTiling(-((axis < 0 ? -1 : 1) * step));
}
