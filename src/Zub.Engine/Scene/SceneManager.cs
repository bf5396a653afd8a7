namespace Zub.Engine;

/// <summary>
/// Scenes registered by name; loading one replaces every object not kept across loads.
/// The builders are code, the same for every run, so they are kept for the process; which scene is
/// active or due belongs to the current world.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> Builders = new();

    private static SceneState State => World.Current.Context.Scenes;

    public static string activeSceneName => State.activeSceneName;

    /// <summary>Raised after a scene's builder has run, with the scene name.</summary>
    public static event Action<string>? SceneLoaded
    {
        add => State.SceneLoaded += value;
        remove => State.SceneLoaded -= value;
    }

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
        State.pending = name;
    }

    /// <summary>Loads a scene at once (start-up and tests).</summary>
    public static void LoadSceneNow(string name)
    {
        Action build;
        lock (Builders)
        {
            if (!Builders.TryGetValue(name, out build!)) throw new ArgumentException($"Scene '{name}' is not registered");
        }
        var world = World.Current;
        var state = world.Context.Scenes;
        state.pending = null;
        world.ClearForSceneLoad();
        state.activeSceneName = name;
        world.Context.Time.timeSinceSceneLoad = 0;
        try { build(); }
        catch (Exception e) { EngineLog.Exception($"building scene '{name}'", e); }
        state.RaiseLoaded(name);
    }

    internal static void RunPendingLoad()
    {
        if (State.pending is { } name) LoadSceneNow(name);
    }
}
