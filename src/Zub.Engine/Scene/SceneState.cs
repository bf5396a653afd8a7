namespace Zub.Engine;

/// <summary>One run's scene state: the active scene, the load asked for at the end of the frame, and who hears of loads.</summary>
public sealed class SceneState
{
    public string activeSceneName { get; internal set; } = "";

    /// <summary>Raised after a scene's builder has run, with the scene name.</summary>
    public event Action<string>? SceneLoaded;

    internal string? pending;

    internal void RaiseLoaded(string name) => SceneLoaded?.Invoke(name);
}
