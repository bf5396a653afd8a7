namespace Zub.Engine;

/// <summary>
/// The components that take one per-frame hook, in the order they were enabled, with a cached snapshot
/// to walk. A removal leaves a hole that the next snapshot closes, so clearing thousands of objects in
/// one frame costs each of them a constant, not a search of the list.
/// </summary>
internal sealed class HookList
{
    private readonly List<Component?> items = new();
    private readonly Dictionary<Component, int> slots = new();
    private int holes;
    private Component[]? snapshot;

    // Toggling enabled inside OnEnable enables the component twice over; it still runs once a frame.
    public void Add(Component c)
    {
        if (!slots.TryAdd(c, items.Count)) return;
        items.Add(c);
        snapshot = null;
    }

    public void Remove(Component c)
    {
        if (!slots.Remove(c, out int slot)) return;
        items[slot] = null;
        holes++;
        snapshot = null;
    }

    public Component[] Snapshot()
    {
        if (snapshot != null) return snapshot;
        if (holes > 0) Compact();
        return snapshot = items.ToArray()!;
    }

    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i] is not { } c) continue;
            items[kept] = c;
            slots[c] = kept++;
        }
        items.RemoveRange(kept, items.Count - kept);
        holes = 0;
    }
}
