using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Finds the game's components by class name. The map code names the behaviours that later parts of
/// the game supply (transform handles, remove and duplicate markers); while one is absent the map
/// simply goes without it, and it takes part as soon as its class exists.
/// </summary>
internal static class GameTypes
{
    private static readonly Dictionary<string, Type?> Cache = new();

    public static Type? Find(string className)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(className, out var t))
            {
                t = typeof(GameTypes).Assembly.GetType("Zub.Game." + className);
                if (t != null && (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract)) t = null;
                Cache[className] = t;
            }
            return t;
        }
    }

    /// <summary>The object's component of the named class, added when missing; null when the class does not exist.</summary>
    public static Component? GetOrAdd(GameObject go, string className)
    {
        var t = Find(className);
        if (t == null) return null;
        return go.GetComponent(t) ?? go.AddComponent(t);
    }

    public static bool Has(GameObject go, string className)
    {
        var t = Find(className);
        return t != null && go.GetComponent(t) != null;
    }
}
