namespace Zub.Game;

/// <summary>
/// First-in first-out queue of free node ids, kept as ascending ranges so that a document holding one
/// huge id costs a single range instead of one entry per free number.
/// </summary>
internal sealed class FreeIdQueue
{
    private readonly List<(long lo, long hi)> ranges = new();
    private int head;

    public bool IsEmpty => head >= ranges.Count;

    /// <summary>Number of free ids queued; saturates at <see cref="long.MaxValue"/>.</summary>
    public long Count
    {
        get
        {
            long n = 0;
            for (int i = head; i < ranges.Count; i++)
            {
                long size = ranges[i].hi - ranges[i].lo + 1;
                if (n > long.MaxValue - size) return long.MaxValue;
                n += size;
            }
            return n;
        }
    }

    public FreeIdQueue Clone()
    {
        var copy = new FreeIdQueue();
        copy.CopyFrom(this);
        return copy;
    }

    public void CopyFrom(FreeIdQueue other)
    {
        ranges.Clear();
        for (int i = other.head; i < other.ranges.Count; i++) ranges.Add(other.ranges[i]);
        head = 0;
    }

    public void Clear()
    {
        ranges.Clear();
        head = 0;
    }

    /// <summary>Queues every id k with 1 ≤ k &lt; <paramref name="below"/> that <paramref name="used"/> does not hold, ascending.</summary>
    public void Fill(long below, IEnumerable<long> used)
    {
        Clear();
        long next = 1;
        foreach (var id in used.Where(id => id >= 1 && id < below).Order())
        {
            if (id > next) ranges.Add((next, id - 1));
            next = id + 1;
        }
        if (next < below) ranges.Add((next, below - 1));
    }

    public bool TryDequeue(out long id)
    {
        if (IsEmpty)
        {
            id = 0;
            return false;
        }
        var (lo, hi) = ranges[head];
        id = lo;
        if (lo == hi) head++;
        else ranges[head] = (lo + 1, hi);
        return true;
    }

    /// <summary>The queued ids in hand-out order (for diagnostics and tests; enumerate lazily).</summary>
    public IEnumerable<long> Peek()
    {
        for (int i = head; i < ranges.Count; i++)
            for (long k = ranges[i].lo; ; k++)
            {
                yield return k;
                if (k == ranges[i].hi) break;
            }
    }
}
