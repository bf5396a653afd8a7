namespace Zub.Game;

/// <summary>Map edit (game mode Edit): one selection, creation by item id, steps and gizmos.</summary>
public class EditModeController : ModeController
{
    /// <summary>Tiling step of the tiling panel.</summary>
    public float tileIncrement = 0.1f;

    public bool moveChecked;
    public bool rotChecked;
    public bool scaleChecked;

    public override InputHandler GetHandler() => new EditModeHandler(this);

    public override void CheckStepMove(bool isOn) => moveChecked = isOn;
    public override void CheckStepRotate(bool isOn) => rotChecked = isOn;
    public override void CheckStepScale(bool isOn) => scaleChecked = isOn;

    /// <summary>Deselects.</summary>
    public virtual void Check() => currentObject = null;

    public override void OnModeEnd() => Check();
}
