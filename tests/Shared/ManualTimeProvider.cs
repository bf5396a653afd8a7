/*
 * Keeps a simulated time and a list of armed timers, both guarded by one lock. CreateTimer arms a
 * timer through Change, which sets its due time from the simulated now. Advance steps from one due
 * time to the next, setting the clock before each callback, and ends at the requested time.
 */
namespace Zub.Testing;

/// <summary>
/// A clock for code that takes a <see cref="TimeProvider"/>: time moves only when a test advances it,
/// and the timers due by then fire on the advancing thread, in order.
/// </summary>
public sealed class ManualTimeProvider : TimeProvider
{
    private readonly object gate = new();
    private readonly List<Timer> timers = new();
    private DateTimeOffset now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate) return now;
    }

    public override long GetTimestamp() => GetUtcNow().UtcTicks;

    /// <summary>
    /// Matches the 100 ns ticks of GetTimestamp, so elapsed times agree with the time advanced.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public void Advance(TimeSpan by)
    {
        DateTimeOffset end;
        lock (gate) end = now + by;
        while (true)
        {
            Timer? next;
            lock (gate)
            {
                // Picked afresh on each pass, so a timer armed by a callback can still fire within
                // this call. With a 2 s period, advancing 5 s from arming fires at 2 and 4.
                next = timers.Where(t => t.Due <= end).MinBy(t => t.Due);
                if (next == null)
                {
                    now = end;
                    return;
                }
                if (next.Due > now) now = next.Due;
                // Re-armed before the callback runs, so a Change or Dispose inside it has the last
                // word.
                next.Due = next.Period > TimeSpan.Zero ? next.Due + next.Period : DateTimeOffset.MaxValue;
                if (next.Due == DateTimeOffset.MaxValue) timers.Remove(next);
            }
            // Outside the lock, so other threads can use the clock meanwhile.
            next.Fire();
        }
    }

    public void Advance(double seconds) => Advance(TimeSpan.FromSeconds(seconds));

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new Timer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    private sealed class Timer(ManualTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset Due = DateTimeOffset.MaxValue;
        public TimeSpan Period;

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner.gate)
            {
                owner.timers.Remove(this);
                // Zero means one-shot, whether the caller passed zero or infinite.
                Period = period == Timeout.InfiniteTimeSpan ? TimeSpan.Zero : period;
                // Already off the list, so the timer stays stopped until another Change.
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                Due = owner.now + dueTime;
                if (dueTime > TimeSpan.Zero || Period > TimeSpan.Zero) owner.timers.Add(this);
            }
            // Due now: as a real timer, it fires at once.
            if (dueTime == TimeSpan.Zero) ThreadPool.QueueUserWorkItem(_ => Fire());
            return true;
        }

        public void Dispose()
        {
            lock (owner.gate) owner.timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
