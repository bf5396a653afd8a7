using System.Diagnostics;

namespace Zub.Engine;

/// <summary>
/// The thread that runs the frame loop. Registries that only the main thread touches take no lock;
/// <see cref="Assert"/> makes that ownership checked in debug builds instead of only documented.
/// </summary>
public static class MainThread
{
    private static volatile int ownerId = Environment.CurrentManagedThreadId;

    /// <summary>The managed id of the thread that owns the world.</summary>
    public static int Id => ownerId;

    public static bool IsCurrent => Environment.CurrentManagedThreadId == ownerId;

    /// <summary>Makes the calling thread the owner (the loop does this when it starts; tests when they make a world).</summary>
    public static void Claim() => ownerId = Environment.CurrentManagedThreadId;

    /// <summary>Debug builds: fails loudly when <paramref name="what"/> runs off the main thread.</summary>
    [Conditional("DEBUG")]
    public static void Assert(string what)
    {
        if (!IsCurrent)
            throw new InvalidOperationException($"{what} must run on the main thread (owner {ownerId}, called from {Environment.CurrentManagedThreadId})");
    }
}
