namespace ZubEngine.NetEngine.src.Util;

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
