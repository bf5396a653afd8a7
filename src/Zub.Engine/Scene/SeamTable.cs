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

    /// <summary>
    /// Whether a <see cref="Get{T}"/> with nothing registered throws instead of logging: on in Debug
    /// builds and wherever <c>ZUB_STRICT_SEAMS=1</c> is set (the test runs), so a seam that nothing owns
    /// fails loudly where a developer looks instead of silently doing nothing in the player's game.
    /// </summary>
    public bool FailOnMissing { get; set; } = StrictByDefault;

    private static bool StrictByDefault =>
#if DEBUG
        true;
#else
        Environment.GetEnvironmentVariable("ZUB_STRICT_SEAMS") == "1";
#endif

    /// <summary>
    /// The registered implementation; when there is none, logs so once and gives null (throws when
    /// <see cref="FailOnMissing"/>). Use <see cref="Peek{T}"/> where having no owner is a normal case.
    /// </summary>
    public T? Get<T>() where T : class
    {
        if (impls.TryGetValue(typeof(T), out var o)) return (T)o;
        if (FailOnMissing) throw new InvalidOperationException($"seam {typeof(T).Name} used before anything registered it");
        if (reportedMissing.Add(typeof(T))) EngineLog.Info($"seam {typeof(T).Name} used before anything registered it; doing nothing");
        return null;
    }
}
