using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// A one-text answer event of the bridge. Requesters replace its listeners just before they send;
/// each listener runs on its own, so one that fails does not keep the text from the others.
/// </summary>
public sealed class HostEvent
{
    private readonly List<Action<string>> listeners = new();

    public void AddListener(Action<string> listener) => listeners.Add(listener);

    public void RemoveListener(Action<string> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Makes <paramref name="listener"/> the only listener.</summary>
    public void Set(Action<string> listener)
    {
        listeners.Clear();
        listeners.Add(listener);
    }

    public int Count => listeners.Count;

    /// <summary>The listeners now in place, kept by a request until its answer comes.</summary>
    public Action<string>[] Snapshot() => listeners.ToArray();

    public void Invoke(string text) => InvokeAll(Snapshot(), text);

    internal static void InvokeAll(Action<string>[] targets, string text)
    {
        foreach (var l in targets)
        {
            try { l(text); }
            catch (Exception e) { EngineLog.Exception("host answer listener", e); }
        }
    }
}
