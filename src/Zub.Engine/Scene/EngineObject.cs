namespace Zub.Engine;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null,
/// so callers holding a stale reference see it as gone.
/// </summary>
public abstract class EngineObject
{
    private static int nextInstanceId;

    public int InstanceId { get; } = Interlocked.Increment(ref nextInstanceId);

    /// <summary>Set once the object has been destroyed (immediately or at the end of a frame).</summary>
    public bool IsDestroyed { get; internal set; }

    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    // Reference identity, so that lists and sets can tell two destroyed objects apart
    // (== would call them both null and List.Remove could take out the wrong one).
    public override bool Equals(object? obj) => obj is EngineObject o ? ReferenceEquals(this, o) : obj is null && IsDestroyed;

    public override int GetHashCode() => InstanceId;

    /// <summary>Destroys a game object or a component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? o)
    {
        if (o is null || o.IsDestroyed) return;
        var world = WorldOf(o);
        // No loop flushes a world that is no longer current, so its objects go at once.
        if (!ReferenceEquals(world, World.Current)) world.DestroyNow(o);
        else world.QueueDestroy(o);
    }

    /// <summary>Destroys at once; use sparingly (tests, editor tools).</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (o is null || o.IsDestroyed) return;
        WorldOf(o).DestroyNow(o);
    }

    /// <summary>Keeps a root game object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go) => go.world.KeepAcrossLoads(go);

    // An object belongs to the world it was made in, which need not be the current one.
    private static World WorldOf(EngineObject o) => o switch
    {
        GameObject go => go.world,
        Component { gameObject: { } owner } => owner.world,
        _ => World.Current,
    };
}
