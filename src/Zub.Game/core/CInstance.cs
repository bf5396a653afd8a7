namespace Zub.Game;

/// <summary>
/// A plain singleton made on first use and registered with <see cref="ClassInstanceManager"/>,
/// which releases it when the map scene ends; the next read after that makes a fresh one.
/// Overrides of <see cref="Release"/> call the base first, then drop their data and listeners.
/// </summary>
public class CInstance<T> : BaseInstance where T : BaseInstance, new()
{
    protected static readonly object lockObj = new();

    /// <summary>The current world's instance, made on first use.</summary>
    public static T Instance =>
        ClassInstanceManager.CreateInstance<T>(typeof(T).FullName ?? typeof(T).Name)
            ?? throw new InvalidOperationException($"another singleton is registered under {typeof(T).FullName}");
}
