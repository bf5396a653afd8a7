using Zub.Engine;

namespace Zub.Game;

/// <summary>The default shown state of the props that a collect or full-room switch flips.</summary>
internal static class SwitchControlled
{
    /// <summary>
    /// Shown, unless the prop or an object below it carries a switch-controlled behaviour, which
    /// then decides the prop's state itself.
    /// </summary>
    public static void SetDefault(Component prop)
    {
        var activeCtr = BehaviorKinds.ComponentOf(BehaviorKey.ActiveCtr);
        if (activeCtr != null && prop.GetComponentsInChildren<Component>(true).Any(activeCtr.IsInstanceOfType)) return;
        prop.gameObject.SetActive(true);
    }
}
