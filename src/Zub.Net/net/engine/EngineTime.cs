namespace ZubEngine.NetEngine;

/// <summary>The engine's clock: every age, time stamp and time-out of the engine is read from it.</summary>
public interface IEngineClock
{
    /// <summary>The current time, in UTC.</summary>
    DateTime UtcNow { get; }
}

/// <summary>One scheduled callback of an <see cref="IEngineScheduler"/>.</summary>
public interface IEngineTimerHandle : IDisposable
{
}

/// <summary>Runs callbacks later on worker threads; the engine's timers are built on it.</summary>
public interface IEngineScheduler
{
    /// <summary>Calls <paramref name="callback"/> after <paramref name="dueMs"/> and then every <paramref name="periodMs"/> (no repeat when it is 0 or less).</summary>
    IEngineTimerHandle Schedule(Action callback, int dueMs, int periodMs);
}

/// <summary>The wall clock and the thread-pool timers.</summary>
public sealed class SystemEngineTime : IEngineClock, IEngineScheduler
{
    public static readonly SystemEngineTime Instance = new();

    public DateTime UtcNow => DateTime.UtcNow;

    // A thread-pool timer that nothing references may be collected before it fires, so live ones are kept here.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Handle, byte> Live = new();

    public IEngineTimerHandle Schedule(Action callback, int dueMs, int periodMs)
    {
        var handle = new Handle();
        Live.TryAdd(handle, 0);
        bool once = periodMs <= 0;
        handle.Timer = new System.Threading.Timer(_ =>
        {
            if (once) handle.Dispose();
            callback();
        }, null, dueMs, once ? System.Threading.Timeout.Infinite : periodMs);
        return handle;
    }

    private sealed class Handle : IEngineTimerHandle
    {
        public System.Threading.Timer? Timer;

        public void Dispose()
        {
            Live.TryRemove(this, out _);
            Timer?.Dispose();
        }
    }
}

/// <summary>Where the engine takes its clock and timers from; tests put their own in place.</summary>
public static class EngineTime
{
    /// <summary>Clock of every age and time stamp.</summary>
    public static IEngineClock Clock { get; set; } = SystemEngineTime.Instance;

    /// <summary>Scheduler behind every engine <see cref="Timer"/>.</summary>
    public static IEngineScheduler Scheduler { get; set; } = SystemEngineTime.Instance;
}
