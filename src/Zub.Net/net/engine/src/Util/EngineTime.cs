namespace ZubEngine.NetEngine.src.Util;

/// <summary>Where the engine takes its clock and timers from; tests put their own in place.</summary>
public static class EngineTime
{
    /// <summary>Clock of every age and time stamp.</summary>
    public static IEngineClock Clock { get; set; } = SystemEngineTime.Instance;

    /// <summary>Scheduler behind every engine <see cref="Timer"/>.</summary>
    public static IEngineScheduler Scheduler { get; set; } = SystemEngineTime.Instance;
}
