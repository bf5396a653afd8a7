namespace Zub.Engine;

/// <summary>One run's frame timing, as the loop last set it (read through <see cref="GameTime"/>).</summary>
public sealed class TimeState
{
    public float deltaTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    public float time { get; internal set; }
    public float unscaledTime { get; internal set; }
    public float realtimeSinceStartup { get; internal set; }
    public float timeSinceSceneLoad { get; internal set; }
    public int frameCount { get; internal set; }
    public float timeScale { get; set; } = 1f;
    public float frameRate { get; internal set; }
    public bool inPhysicsStep { get; internal set; }
}
