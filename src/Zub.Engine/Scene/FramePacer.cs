namespace Zub.Engine;

/// <summary>
/// Holds the loop to <see cref="App.targetFrameRate"/> frames a second by sleeping between
/// frames. When a frame runs late the schedule restarts from now instead of hurrying to catch up.
/// While it waits, work handed to the main thread (<see cref="IMainThreadWork"/>) runs as it arrives.
/// </summary>
public sealed class FramePacer
{
    private readonly IGameClock clock;
    private readonly Action<double> sleep;
    private double next = double.NaN;

    /// <param name="sleep">Waits the given seconds; defaults to a sleep that spins for the last millisecond.</param>
    public FramePacer(IGameClock clock, Action<double>? sleep = null)
    {
        this.clock = clock;
        this.sleep = sleep ?? Sleep;
    }

    /// <summary>Waits until the next frame is due.</summary>
    public void Wait()
    {
        int fps = App.targetFrameRate;
        double now = clock.Now;
        if (fps <= 0) { next = now; return; }
        double period = 1.0 / fps;
        next = double.IsNaN(next) ? now + period : next + period;
        if (next < now) next = now; // late: no burst of catch-up frames
        var work = World.Current.Services.Get<SeamTable>().Peek<IMainThreadWork>();
        while (true)
        {
            double left = next - clock.Now;
            if (left <= 0) return;
            // Work handed to the main thread meanwhile runs now instead of a whole frame later.
            if (work != null && work.RunPending()) continue;
            if (work != null && left > WakeMargin && work.WaitForWork(TimeSpan.FromSeconds(left - WakeMargin))) continue;
            sleep(Math.Max(0, next - clock.Now));
            return;
        }
    }

    /// <summary>The last stretch of a wait, in seconds, is slept through: what arrives in it runs at the update right after.</summary>
    private const double WakeMargin = 0.0015;

    private void Sleep(double seconds)
    {
        double end = clock.Now + seconds;
        if (seconds > 0.002) Thread.Sleep(TimeSpan.FromSeconds(seconds - 0.0015));
        while (clock.Now < end) Thread.SpinWait(50);
    }
}
