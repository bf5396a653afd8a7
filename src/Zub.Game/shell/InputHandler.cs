using Zub.Engine;

namespace Zub.Game;

/// <summary>Base of the touch handlers that the touch dispatcher calls; every callback does nothing here.</summary>
public class InputHandler
{
    public virtual void OnTouchBegin(Touch touch) { }
    public virtual void OnShortTouchEnd(Touch touch) { }
    public virtual void OnTouchStay(Touch touch) { }
    public virtual void OnLongTouchEnd(Touch touch) { }
    public virtual void OnMovementTouchStay(Touch touch) { }
    public virtual void OnMultipleTouchesBegin(Touch[] touches) { }
    public virtual void OnMultipleTouchesStay(Touch[] touches) { }
}
