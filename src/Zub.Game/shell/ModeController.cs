using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Base of the mode controllers. <see cref="GameController.SwitchToMode"/> ends the old mode and
/// starts the new one, then gives the touch dispatcher the new mode's handler.
/// </summary>
public abstract class ModeController : Component
{
    /// <summary>The mode's current target (the selection of the edit modes).</summary>
    protected GameObject? currentObject;

    public virtual GameObject? CurrentTarget => currentObject;

    public virtual void OnModeStart() { }
    public virtual void OnModeEnd() { }
    public abstract InputHandler GetHandler();
    public virtual void SetColor(Color color, int id) { }
    public virtual void SetMaterial(Material? material, int id) { }
    public virtual void CheckStepMove(bool isOn) { }
    public virtual void CheckStepRotate(bool isOn) { }
    public virtual void CheckStepScale(bool isOn) { }
}
