using ZubEngine.NetEngine;

namespace Zub.Net.Tests.Kcp;

/// <summary>
/// A hand-driven engine clock and scheduler: time moves only in <see cref="Advance"/>, which runs every timer
/// that falls due on the way, in order. Installing it replaces the process-wide engine time until disposed.
/// </summary>
internal sealed class ManualEngineTime : IEngineClock, IEngineScheduler, IDisposable
{
    private readonly object _gate = new();
    private readonly List<Entry> _entries = [];
    private DateTime _now;

    private ManualEngineTime(DateTime start) => _now = start;

    public DateTime UtcNow
    {
        get { lock (_gate) return _now; }
    }

    public static ManualEngineTime Install(DateTime? start = null)
    {
        var time = new ManualEngineTime(start ?? new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        EngineTime.Clock = time;
        EngineTime.Scheduler = time;
        return time;
    }

    public IEngineTimerHandle Schedule(Action callback, int dueMs, int periodMs)
    {
        var entry = new Entry(this, callback, periodMs);
        lock (_gate)
        {
            entry.Due = _now.AddMilliseconds(dueMs);
            _entries.Add(entry);
        }
        return entry;
    }

    /// <summary>Moves the clock forward by <paramref name="ms"/>, running due timers at their own times.</summary>
    public void Advance(double ms)
    {
        DateTime end;
        lock (_gate) end = _now.AddMilliseconds(ms);
        while (true)
        {
            Entry? next;
            lock (_gate)
            {
                next = _entries.Where(e => e.Due <= end).OrderBy(e => e.Due).FirstOrDefault();
                if (next == null)
                {
                    _now = end;
                    return;
                }
                _now = next.Due;
                if (next.Period > 0) next.Due = next.Due.AddMilliseconds(next.Period);
                else _entries.Remove(next);
            }
            next.Callback();
        }
    }

    public void Dispose()
    {
        EngineTime.Clock = SystemEngineTime.Instance;
        EngineTime.Scheduler = SystemEngineTime.Instance;
    }

    private sealed class Entry(ManualEngineTime owner, Action callback, int period) : IEngineTimerHandle
    {
        public Action Callback { get; } = callback;

        public int Period { get; } = period;

        public DateTime Due { get; set; }

        public void Dispose()
        {
            lock (owner._gate) owner._entries.Remove(this);
        }
    }
}
