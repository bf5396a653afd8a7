namespace Zub.Engine;

/// <summary>
/// Holds the loop to <see cref="App.targetFrameRate"/> frames a second by sleeping between
/// frames. When a frame runs late the schedule restarts from now instead of hurrying to catch up.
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
        if (next > now) sleep(next - now);
    }

    private void Sleep(double seconds)
    {
        double end = clock.Now + seconds;
        if (seconds > 0.002) Thread.Sleep(TimeSpan.FromSeconds(seconds - 0.0015));
        while (clock.Now < end) Thread.SpinWait(50);
    }
}
