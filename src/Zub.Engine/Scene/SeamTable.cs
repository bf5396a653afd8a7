namespace Zub.Engine;

/// <summary>
/// The implementations registered for the world's seams: small interfaces through which one part of
/// the game calls another that a later part fills in. A seam asked for before anyone registered it
/// logs that once, by its interface's name, and the caller does its documented nothing.
/// </summary>
public sealed class SeamTable
{
    private readonly Dictionary<Type, object> impls = new();
    private readonly HashSet<Type> reportedMissing = new();

    public void Register<T>(T impl) where T : class
    {
        ArgumentNullException.ThrowIfNull(impl);
        impls[typeof(T)] = impl;
    }

    /// <summary>Removes <paramref name="impl"/> if it is still the one registered (a newer owner stays).</summary>
    public void Unregister<T>(T impl) where T : class
    {
        if (impls.TryGetValue(typeof(T), out var o) && ReferenceEquals(o, impl)) impls.Remove(typeof(T));
    }

    /// <summary>The registered implementation, without logging when there is none.</summary>
    public T? Peek<T>() where T : class => impls.TryGetValue(typeof(T), out var o) ? (T)o : null;

    /// <summary>The registered implementation; when there is none, logs so once and gives null.</summary>
    public T? Get<T>() where T : class
    {
        if (impls.TryGetValue(typeof(T), out var o)) return (T)o;
        if (reportedMissing.Add(typeof(T))) EngineLog.Info($"seam {typeof(T).Name} used before anything registered it; doing nothing");
        return null;
    }
}
