namespace ZubEngine.NetEngine.src.Util;

/// <summary>
/// A set of receivers guarded by one lock. Delivery copies the members under the lock and calls them
/// after releasing it, so a receiver may bind or unbind from inside a callback; each receiver is guarded,
/// so one failing receiver neither stops the others nor reaches the connection's receive loop.
/// </summary>
public class CallbackHandler<T> where T : class
{
    private readonly object _lock = new();
    private readonly HashSet<T> _broadcasts = new(ReferenceEqualityComparer.Instance);

    public void BindCallbacks(T receiver)
    {
        lock (_lock) _broadcasts.Add(receiver);
    }

    public void UnbindCallbacks(T receiver)
    {
        lock (_lock) _broadcasts.Remove(receiver);
    }

    public void ClearCallbacks()
    {
        lock (_lock) _broadcasts.Clear();
    }

    /// <summary>Number of bound receivers.</summary>
    public int Count
    {
        get { lock (_lock) return _broadcasts.Count; }
    }

    public void HandleBst(Action<T> action)
    {
        T[] members;
        lock (_lock)
        {
            if (_broadcasts.Count == 0) return;
            members = new T[_broadcasts.Count];
            _broadcasts.CopyTo(members);
        }
        foreach (var m in members)
        {
            try
            {
                action(m);
            }
            catch (Exception e)
            {
                NetApiLog.Error($"push receiver failed: {e}");
            }
        }
    }
}
