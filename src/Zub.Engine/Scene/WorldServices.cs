namespace Zub.Engine;

/// <summary>
/// Per-run state and services owned by one <see cref="World"/>: whatever a part of the game keeps for
/// the length of a run (queues, tables, registries) lives here instead of in a static field, so a new
/// world starts clean and two worlds never share it. Main-thread only unless the stored object says otherwise.
/// A static front door keeps its name and forwards to the current world, the way the engine's own do
/// through <see cref="World.Context"/>: <c>static Inbox Queue => World.Current.Services.Get&lt;Inbox&gt;();</c>.
/// </summary>
public sealed class WorldServices
{
    private readonly Dictionary<Type, object> items = new();

    /// <summary>The world's instance of <typeparamref name="T"/>, made on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        lock (items)
        {
            if (items.TryGetValue(typeof(T), out var o)) return (T)o;
            var made = new T();
            items[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>Puts <paramref name="value"/> in the slot of <typeparamref name="T"/>, replacing what was there.</summary>
    public void Set<T>(T value) where T : class
    {
        lock (items) items[typeof(T)] = value;
    }

    public bool TryGet<T>(out T value) where T : class
    {
        lock (items)
        {
            if (items.TryGetValue(typeof(T), out var o)) { value = (T)o; return true; }
        }
        value = null!;
        return false;
    }

    public bool Remove<T>() where T : class
    {
        lock (items) return items.Remove(typeof(T));
    }
}
