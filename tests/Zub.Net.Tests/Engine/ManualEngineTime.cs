using ZubEngine.NetEngine.src.Util;

namespace Zub.Net.Tests.Engine;

/// <summary>
/// A clock and scheduler that move only when the test advances them, so timing logic is checked by counting
/// what happened in a span of engine time; the sockets under it stay real.
/// </summary>
internal sealed class ManualEngineTime : IEngineClock, IEngineScheduler, IDisposable
{
    private readonly object _gate = new();
    private readonly List<Entry> _entries = [];
    private DateTime _now;

    private ManualEngineTime(DateTime start) => _now = start;

    /// <summary>Puts a fresh manual clock in place of the engine's; disposing puts the system clock back.</summary>
    public static ManualEngineTime Install(DateTime? start = null)
    {
        var time = new ManualEngineTime(start ?? new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        EngineTime.Clock = time;
        EngineTime.Scheduler = time;
        return time;
    }

    public DateTime UtcNow
    {
        get { lock (_gate) return _now; }
    }

    public IEngineTimerHandle Schedule(Action callback, int dueMs, int periodMs)
    {
        lock (_gate)
        {
            var entry = new Entry(this, callback, _now.AddMilliseconds(dueMs), periodMs);
            _entries.Add(entry);
            return entry;
        }
    }

    /// <summary>Moves the clock forward, running every callback that falls due on the way at its own time.</summary>
    public void Advance(double ms) => Advance(TimeSpan.FromMilliseconds(ms));

    public void Advance(TimeSpan span)
    {
        DateTime target;
        lock (_gate) target = _now + span;
        while (true)
        {
            Entry? next;
            lock (_gate)
            {
                next = _entries.Where(e => e.Due <= target).MinBy(e => e.Due);
                if (next == null)
                {
                    _now = target;
                    return;
                }
                if (next.Due > _now) _now = next.Due;
                if (next.Period > 0) next.Due = next.Due.AddMilliseconds(next.Period);
                else _entries.Remove(next);
            }
            next.Callback();
        }
    }

    /// <summary>Advances in steps, letting real socket traffic settle after each one.</summary>
    public async Task RunAsync(TimeSpan total, TimeSpan step, Func<Task> settle)
    {
        for (var done = TimeSpan.Zero; done < total; done += step)
        {
            Advance(step);
            await settle();
        }
    }

    public void Dispose()
    {
        EngineTime.Clock = SystemEngineTime.Instance;
        EngineTime.Scheduler = SystemEngineTime.Instance;
    }

    private sealed class Entry(ManualEngineTime owner, Action callback, DateTime due, int period) : IEngineTimerHandle
    {
        public Action Callback { get; } = callback;

        public DateTime Due { get; set; } = due;

        public int Period { get; } = period;

        public void Dispose()
        {
            lock (owner._gate) owner._entries.Remove(this);
        }
    }
}
