namespace Zub.Engine;

/// <summary>Frame timing as the loop last set it. Seconds throughout.</summary>
public static class GameTime
{
    /// <summary>Length of one physics step in seconds (50 steps a second). The game relies on this value.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since the loop started.</summary>
    public static float time { get; internal set; }
    public static float unscaledTime { get; internal set; }
    /// <summary>Real seconds since the loop started, read from the loop's clock.</summary>
    public static float realtimeSinceStartup { get; internal set; }
    /// <summary>Scaled seconds since the active scene was loaded.</summary>
    public static float timeSinceSceneLoad { get; internal set; }
    /// <summary>Frames completed since the loop started.</summary>
    public static int frameCount { get; internal set; }
    /// <summary>Multiplier of scaled time; 0 pauses scaled time.</summary>
    public static float timeScale { get; set; } = 1f;
    public static float fixedDeltaTime => FixedDeltaTime;
    /// <summary>Frames a second the loop last measured (over half a second or more); 0 before the first measure.</summary>
    public static float frameRate { get; internal set; }
    /// <summary>True while the loop runs physics steps.</summary>
    public static bool inPhysicsStep { get; internal set; }

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = unscaledTime = realtimeSinceStartup = timeSinceSceneLoad = 0;
        frameCount = 0;
        frameRate = 0;
        timeScale = 1f;
        inPhysicsStep = false;
    }
}
