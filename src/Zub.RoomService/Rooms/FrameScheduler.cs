using System.Diagnostics;

namespace Zub.RoomService.Rooms;

/// <summary>
/// One thread that produces the frames of every room in frame sync. A thread per room cost a wake-up and a
/// context switch per room and frame; here every room's frames fall on one grid of its period (multiples of
/// the period on the scheduler's clock), so all rooms of one frame rate share each wake-up, and a new room's
/// first frame comes within one period. A room that falls behind by more than a few periods skips ahead
/// instead of bursting frames to catch up. The thread starts with the first room and ends with <see cref="Dispose"/>.
/// </summary>
public sealed class FrameScheduler : IDisposable
{
    private const int MaxLateFrames = 3;

    private readonly object _gate = new();
    private readonly PriorityQueue<Entry, long> _due = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly Action<string> _log;
    private Thread? _thread;
    private bool _stopped;

    public FrameScheduler(Action<string> log)
    {
        _log = log;
    }

    /// <summary>A room's place in the schedule; cancelling it takes the room out before its next frame.</summary>
    public sealed class Entry
    {
        internal Entry(Action tick, long period, string name)
        {
            Tick = tick;
            Period = period;
            Name = name;
        }

        internal Action Tick { get; }

        internal long Period { get; }

        internal string Name { get; }

        internal long Due { get; set; }

        internal volatile bool Cancelled;

        public void Cancel() => Cancelled = true;
    }

    /// <summary>Rooms scheduled now (cancelled ones go at their next due time).</summary>
    public int Count
    {
        get { lock (_gate) return _due.Count; }
    }

    /// <summary>Calls <paramref name="tick"/> every <paramref name="periodMs"/> ms, from the next multiple of the period on.</summary>
    public Entry Add(Action tick, long periodMs, string name)
    {
        var entry = new Entry(tick, Math.Max(1, periodMs), name);
        lock (_gate)
        {
            if (_stopped) throw new ObjectDisposedException(nameof(FrameScheduler));
            entry.Due = NextOnGrid(_watch.ElapsedMilliseconds, entry.Period);
            _due.Enqueue(entry, entry.Due);
            if (_thread == null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "room frames" };
                _thread.Start();
            }
        }
        _wake.Set();
        return entry;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopped) return;
            _stopped = true;
            _due.Clear();
        }
        _wake.Set();
    }

    private static long NextOnGrid(long now, long period) => (now / period + 1) * period;

    private void Run()
    {
        var ready = new List<Entry>();
        while (true)
        {
            long wait;
            lock (_gate)
            {
                if (_stopped) break;
                long now = _watch.ElapsedMilliseconds;
                while (_due.TryPeek(out var next, out long due) && (next.Cancelled || due <= now))
                {
                    _due.Dequeue();
                    if (!next.Cancelled) ready.Add(next);
                }
                wait = _due.TryPeek(out _, out long first) ? Math.Max(0, first - now) : Timeout.Infinite;
            }
            if (ready.Count == 0)
            {
                _wake.WaitOne(wait == Timeout.Infinite ? Timeout.Infinite : (int)Math.Min(wait, int.MaxValue));
                continue;
            }
            foreach (var entry in ready)
            {
                try
                {
                    entry.Tick();
                }
                catch (Exception e)
                {
                    _log($"room service: frame of {entry.Name} failed: {e.GetType().Name}: {e.Message}");
                }
            }
            lock (_gate)
            {
                if (_stopped) break;
                long now = _watch.ElapsedMilliseconds;
                foreach (var entry in ready)
                {
                    if (entry.Cancelled) continue;
                    entry.Due += entry.Period;
                    if (now - entry.Due > MaxLateFrames * entry.Period) entry.Due = NextOnGrid(now, entry.Period);
                    _due.Enqueue(entry, entry.Due);
                }
            }
            ready.Clear();
        }
    }
}
