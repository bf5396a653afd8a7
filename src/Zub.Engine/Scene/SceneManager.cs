namespace Zub.Engine;

/// <summary>Scenes registered by name; loading one replaces every object not kept across loads.</summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> Builders = new();
    private static string? pending;

    public static string activeSceneName { get; private set; } = "";

    /// <summary>Raised after a scene's builder has run, with the scene name.</summary>
    public static event Action<string>? SceneLoaded;

    /// <summary>Registers (or replaces) the builder that creates a scene's objects.</summary>
    public static void Register(string name, Action build)
    {
        lock (Builders) Builders[name] = build;
    }

    public static bool IsRegistered(string name)
    {
        lock (Builders) return Builders.ContainsKey(name);
    }

    /// <summary>Loads the scene at the end of the current frame.</summary>
    public static void LoadScene(string name)
    {
        if (!IsRegistered(name)) throw new ArgumentException($"Scene '{name}' is not registered");
        pending = name;
    }

    /// <summary>Loads a scene at once (start-up and tests).</summary>
    public static void LoadSceneNow(string name)
    {
        Action build;
        lock (Builders)
        {
            if (!Builders.TryGetValue(name, out build!)) throw new ArgumentException($"Scene '{name}' is not registered");
        }
        pending = null;
        World.Current.ClearForSceneLoad();
        activeSceneName = name;
        GameTime.timeSinceSceneLoad = 0;
        try { build(); }
        catch (Exception e) { EngineLog.Exception($"building scene '{name}'", e); }
        SceneLoaded?.Invoke(name);
    }

    internal static void RunPendingLoad()
    {
        if (pending != null) LoadSceneNow(pending);
    }

    internal static void ResetActive()
    {
        pending = null;
        activeSceneName = "";
    }
}
