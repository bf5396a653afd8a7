using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// An interactive prop's interact trigger: one <see cref="CenterTriggerBehaviour"/> on every collider
/// of the prop's own parts (the finder picks whichever part is nearest), all wired to the same enter
/// and exit actions and switched on and off together.
/// </summary>
public sealed class PropTrigger
{
    private readonly List<CenterTriggerBehaviour> parts;

    private PropTrigger(List<CenterTriggerBehaviour> parts) { this.parts = parts; }

    public IReadOnlyList<CenterTriggerBehaviour> Parts => parts;

    /// <summary>Whether the finder sees the prop.</summary>
    public bool enabled
    {
        get => parts.Any(p => p.enabled);
        set
        {
            foreach (var p in parts) if (!p.IsDestroyed) p.enabled = value;
        }
    }

    /// <summary>The prop's trigger with its actions; null (logged) when the prop has no collider of its own.</summary>
    public static PropTrigger? Wire(Component prop, Action onEnter, Action onExit)
    {
        var node = prop.GetComponent<PropNode>();
        var list = new List<CenterTriggerBehaviour>();
        foreach (var c in prop.GetComponentsInChildren<Collider>(true))
        {
            // Colliders of props nested inside this one belong to those props.
            if (node != null && c.GetComponentInParent<PropNode>() != node) continue;
            var t = c.GetComponent<CenterTriggerBehaviour>() ?? c.gameObject.AddComponent<CenterTriggerBehaviour>();
            t.OnEnter = onEnter;
            t.OnExit = onExit;
            list.Add(t);
        }
        if (list.Count == 0)
        {
            Logger.LogWarning(prop.GetType().Name + ": no collider for the interact trigger");
            return null;
        }
        return new PropTrigger(list);
    }
}
