namespace Zub.Engine;

/// <summary>A list of listeners called in the order they were added; a failing listener is logged and the rest still run.</summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = new();

    public int listenerCount => listeners.Count;
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { EngineLog.Exception("UI listener", e); }
        }
    }
}

/// <summary>A list of listeners of one value, called in the order they were added.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public int listenerCount => listeners.Count;
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { EngineLog.Exception("UI listener", e); }
        }
    }
}
