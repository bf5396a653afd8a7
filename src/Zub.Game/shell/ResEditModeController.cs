namespace Zub.Game;

/// <summary>Resource edit (game mode ResEdit): builds one composite prop for the material store.</summary>
public class ResEditModeController : ModeController
{
    /// <summary>Tiling step of the tiling panel.</summary>
    public float tileIncrement = 0.1f;

    public bool moveChecked;
    public bool rotChecked;
    public bool scaleChecked;

    public override InputHandler GetHandler() => new ResEditModeHandler(this);

    public override void CheckStepMove(bool isOn) => moveChecked = isOn;
    public override void CheckStepRotate(bool isOn) => rotChecked = isOn;
    public override void CheckStepScale(bool isOn) => scaleChecked = isOn;

    /// <summary>Deselects.</summary>
    public virtual void Check() => currentObject = null;

    public override void OnModeEnd() => Check();
}
