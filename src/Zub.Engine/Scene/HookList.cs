namespace Zub.Engine;

/// <summary>The components that take one per-frame hook, in the order they were enabled, with a cached snapshot to walk.</summary>
internal sealed class HookList
{
    private readonly List<Component> items = new();
    private readonly HashSet<Component> members = new();
    private Component[]? snapshot;

    // Toggling enabled inside OnEnable enables the component twice over; it still runs once a frame.
    public void Add(Component c) { if (members.Add(c)) { items.Add(c); snapshot = null; } }
    public void Remove(Component c) { if (members.Remove(c)) { items.Remove(c); snapshot = null; } }
    public Component[] Snapshot() => snapshot ??= items.ToArray();
}
