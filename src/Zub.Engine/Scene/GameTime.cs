namespace Zub.Engine;

/// <summary>Frame timing of the current world, as the loop last set it. Seconds throughout.</summary>
public static class GameTime
{
    /// <summary>Length of one physics step in seconds (50 steps a second). The game relies on this value.</summary>
    public const float FixedDeltaTime = 0.02f;

    private static TimeState State => World.Current.Context.Time;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float deltaTime { get => State.deltaTime; internal set => State.deltaTime = value; }
    public static float unscaledDeltaTime { get => State.unscaledDeltaTime; internal set => State.unscaledDeltaTime = value; }
    /// <summary>Scaled seconds since the loop started.</summary>
    public static float time { get => State.time; internal set => State.time = value; }
    public static float unscaledTime { get => State.unscaledTime; internal set => State.unscaledTime = value; }
    /// <summary>Real seconds since the loop started, read from the loop's clock.</summary>
    public static float realtimeSinceStartup { get => State.realtimeSinceStartup; internal set => State.realtimeSinceStartup = value; }
    /// <summary>Scaled seconds since the active scene was loaded.</summary>
    public static float timeSinceSceneLoad { get => State.timeSinceSceneLoad; internal set => State.timeSinceSceneLoad = value; }
    /// <summary>Frames completed since the loop started.</summary>
    public static int frameCount { get => State.frameCount; internal set => State.frameCount = value; }
    /// <summary>Multiplier of scaled time; 0 pauses scaled time.</summary>
    public static float timeScale { get => State.timeScale; set => State.timeScale = value; }
    public static float fixedDeltaTime => FixedDeltaTime;
    /// <summary>Frames a second the loop last measured (over half a second or more); 0 before the first measure.</summary>
    public static float frameRate { get => State.frameRate; internal set => State.frameRate = value; }
    /// <summary>True while the loop runs physics steps.</summary>
    public static bool inPhysicsStep { get => State.inPhysicsStep; internal set => State.inPhysicsStep = value; }
}
