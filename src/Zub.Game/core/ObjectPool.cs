namespace Zub.Game;

/// <summary>A pool that hands out free objects first and grows with its factory when none is free.</summary>
public sealed class ObjectPool<T> where T : class
{
    private readonly List<ObjectPoolItem<T>> itemList = new();
    // By reference: scene objects compare equal to null once destroyed.
    private readonly Dictionary<T, ObjectPoolItem<T>> usedDict = new(ReferenceEqualityComparer.Instance);
    private readonly Func<T> mCreateCallBackFunc;

    /// <summary>Advisory size; the pool grows past it.</summary>
    public int MaxCount { get; set; }

    public ObjectPool(Func<T> factory)
    {
        mCreateCallBackFunc = factory;
        MaxCount = 512;
    }

    public int Count => itemList.Count;
    public int UsedCount => usedDict.Count;

    public T GetObject()
    {
        ObjectPoolItem<T>? free = null;
        foreach (var item in itemList)
            if (!item.isUsed) { free = item; break; }
        if (free == null)
        {
            free = new ObjectPoolItem<T>(mCreateCallBackFunc());
            itemList.Add(free);
        }
        free.Applied();
        usedDict[free.realObject] = free;
        return free.realObject;
    }

    public void ReleaseItem(T item)
    {
        if (!usedDict.Remove(item, out var entry)) return;
        entry.Release();
    }
}
