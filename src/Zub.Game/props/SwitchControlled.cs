using Zub.Engine;

namespace Zub.Game;

/// <summary>What the props that a collect or full-room switch flips, and their managers, share.</summary>
internal static class SwitchControlled
{
    /// <summary>Shown in the editor; every other mode starts from the default.</summary>
    public static void OnModeChange(Component prop, GameController.GameMode mode)
    {
        if (mode == GameController.GameMode.Edit) prop.gameObject.SetActive(true);
        else SetDefault(prop);
    }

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

    /// <summary>Removes the entry that holds <paramref name="value"/> from a registry keyed by hash code.</summary>
    public static void RemoveValue<T>(Dictionary<int, T> registry, T value) where T : class
    {
        // Each prop registers under its own hash code, so its entry is found without a search.
        int own = value.GetHashCode();
        if (registry.TryGetValue(own, out var held) && ReferenceEquals(held, value))
        {
            registry.Remove(own);
            return;
        }
        foreach (var (k, v) in registry)
            if (ReferenceEquals(v, value)) { registry.Remove(k); return; }
    }
}
