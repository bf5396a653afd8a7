using System.Diagnostics;

namespace Zub.Engine;

/// <summary>
/// The thread that runs the current world: the one that made it, or the one that last ran its frames
/// (the loop claims it each frame). Registries that only the main thread touches take no lock;
/// <see cref="Assert"/> makes that ownership checked in debug builds instead of only documented.
/// </summary>
public static class MainThread
{
    /// <summary>The managed id of the thread that owns the current world.</summary>
    public static int Id => World.Current.Context.MainThreadId;

    public static bool IsCurrent => Environment.CurrentManagedThreadId == Id;

    /// <summary>
    /// Makes the calling thread the owner of the current world: the loop does this each frame, and so does
    /// a test that touches the world again after an await that may have resumed it on another thread.
    /// </summary>
    public static void Claim() => World.Current.ClaimMainThread();

    /// <summary>Debug builds: fails loudly when <paramref name="what"/> runs off the main thread.</summary>
    [Conditional("DEBUG")]
    public static void Assert(string what) => World.Current.AssertMainThread(what);
}
