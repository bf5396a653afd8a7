using Zub.Engine;

namespace Zub.Game;

/// <summary>The editor's panels as the edit modes drive them; the panels register it when they are built.</summary>
public interface IEditPanels
{
    /// <summary>The panels of a selected prop, chosen by its kind.</summary>
    void Show(GameObject target);
    /// <summary>The panels of a special item (spawn point, mannequin, sky, ground, light, store, music), chosen by id.</summary>
    void Show(int id, GameObject? target);
    /// <summary>Back to the create view (the item pickers).</summary>
    void CreateMode();
    void SetTransformMode(TransformBehaviorType type, bool isOn);
    void SetLockBtnState(bool isLock);
    void SetEditHideBtnState(bool isHide);
    /// <summary>Shows the reset button of edit-hidden props exactly when some are hidden.</summary>
    void SetEditHideResetBtnVisible(bool isVisible);
}
