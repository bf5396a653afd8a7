namespace Zub.Game;

/// <summary>
/// A plain singleton made on first use and registered with <see cref="ClassInstanceManager"/>,
/// which releases it when the map scene ends; the next read after that makes a fresh one.
/// Overrides of <see cref="Release"/> call the base first, then drop their data and listeners.
/// </summary>
public class CInstance<T> : BaseInstance where T : BaseInstance, new()
{
    private static T? _instance;
    protected static readonly object lockObj = new();

    public static T Instance
    {
        get
        {
            _instance = ClassInstanceManager.CreateInstance<T>(typeof(T).FullName ?? typeof(T).Name)
                ?? throw new InvalidOperationException($"another singleton is registered under {typeof(T).FullName}");
            return _instance;
        }
    }

    public override void Release()
    {
        base.Release();
        _instance = null;
    }
}
