namespace Zub.Engine;

/// <summary>
/// Members in the order they joined, each at most once, with a cached snapshot to walk. Adding and
/// removing cost the same however many there are: a removal leaves a hole that the next snapshot (or
/// a list mostly of holes) closes. For lists that thousands of objects join and leave in one frame.
/// </summary>
public sealed class SlotList<T> where T : class
{
    private readonly List<T?> items = new();
    private readonly Dictionary<T, int> slots = new();
    private int holes;
    private T[]? snapshot;

    public int Count => slots.Count;

    public bool Contains(T item) => slots.ContainsKey(item);

    /// <summary>Adds at the end; false when it is a member already.</summary>
    public bool Add(T item)
    {
        if (!slots.TryAdd(item, items.Count)) return false;
        items.Add(item);
        snapshot = null;
        return true;
    }

    public bool Remove(T item)
    {
        if (!slots.Remove(item, out int slot)) return false;
        items[slot] = null;
        holes++;
        snapshot = null;
        if (holes > 64 && holes > items.Count / 2) Compact();
        return true;
    }

    /// <summary>The members as they are now, in order, without a copy: a walk over it must not change the list.</summary>
    public IReadOnlyList<T> Items
    {
        get
        {
            if (holes > 0) Compact();
            return items!;
        }
    }

    /// <summary>The members as they are now, in order; kept until the next change, so a walk may change the list.</summary>
    public T[] Snapshot()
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
            if (items[i] is not { } item) continue;
            items[kept] = item;
            slots[item] = kept++;
        }
        items.RemoveRange(kept, items.Count - kept);
        holes = 0;
    }
}
