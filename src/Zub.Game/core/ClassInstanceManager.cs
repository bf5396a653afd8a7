using Zub.Engine;

namespace Zub.Game;

/// <summary>The registry of plain singletons, keyed by full type name.</summary>
public static class ClassInstanceManager
{
    /// <summary>One world's singletons.</summary>
    private sealed class Registry
    {
        public readonly Dictionary<string, BaseInstance> items = new();
    }

    private static Dictionary<string, BaseInstance> allInstances => World.Current.Services.Get<Registry>().items;

    /// <summary>Registered singletons, in registration order (tests).</summary>
    public static int Count => allInstances.Count;

    public static T? CreateInstance<T>(string typeName) where T : BaseInstance, new()
    {
        if (!allInstances.TryGetValue(typeName, out var inst))
        {
            inst = new T();
            allInstances.Add(typeName, inst);
        }
        return inst as T;
    }

    /// <summary>
    /// Releases every registered singleton and empties the registry. One failing release is logged
    /// and does not keep the others alive into the next scene.
    /// </summary>
    public static void Release()
    {
        if (allInstances.Count == 0) return;
        var all = allInstances.Values.ToArray();
        allInstances.Clear();
        foreach (var inst in all)
        {
            try { inst.Release(); }
            catch (Exception e) { EngineLog.Exception($"releasing singleton {inst.GetType().FullName}", e); }
        }
    }
}
