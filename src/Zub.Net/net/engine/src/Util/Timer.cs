namespace ZubEngine.NetEngine.src.Util;

/// <summary>
/// The engine timer: one action, repeating or one-shot, on the engine scheduler.
/// A tick never overlaps the previous tick of the same timer, a stopped timer never runs its action again,
/// and a failing action is logged, never thrown into the scheduler.
/// </summary>
public sealed class Timer : IDisposable
{
    private readonly object _gate = new();
    private IEngineTimerHandle? _handle;
    private long _generation;
    private int _running;

    /// <summary>Stops the timer, then runs <paramref name="action"/> every <paramref name="interval"/> ms (0 becomes 1).</summary>
    public void SetTimer(Action action, int interval)
    {
        Stop();
        Arm(action, interval, repeat: true);
    }

    /// <summary>Runs <paramref name="action"/> once after <paramref name="interval"/> ms (0 becomes 1), replacing any earlier action.</summary>
    public void SetTimeout(Action action, int interval) => Arm(action, interval, repeat: false);

    /// <summary>Whether an action is armed.</summary>
    public bool Enabled
    {
        get { lock (_gate) return _handle != null; }
    }

    public void Stop()
    {
        IEngineTimerHandle? old;
        lock (_gate)
        {
            _generation++;
            old = _handle;
            _handle = null;
        }
        old?.Dispose();
    }

    /// <summary>Stops and releases the timer; it may be armed again afterwards.</summary>
    public void Close() => Stop();

    public void Dispose() => Stop();

    private void Arm(Action action, int interval, bool repeat)
    {
        if (interval <= 0) interval = 1;
        IEngineTimerHandle? old;
        lock (_gate)
        {
            long generation = ++_generation;
            old = _handle;
            _handle = null;
            // A tick waits for this lock, so it always finds the handle in place.
            _handle = EngineTime.Scheduler.Schedule(() => Tick(generation, action, repeat), interval, repeat ? interval : 0);
        }
        old?.Dispose();
    }

    private void Tick(long generation, Action action, bool repeat)
    {
        lock (_gate)
        {
            if (generation != _generation) return;
            if (!repeat)
            {
                _generation++;
                _handle?.Dispose();
                _handle = null;
            }
        }
        if (Interlocked.Exchange(ref _running, 1) == 1) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            SdkUtil.OrbixLog("timer action failed: " + e);
        }
        finally
        {
            Volatile.Write(ref _running, 0);
        }
    }
}
