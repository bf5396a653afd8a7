namespace Zub.Engine;

/// <summary>
/// A made-up voice that runs in step with a clock: each read yields the samples the clock says have
/// passed since the last one (capped, so a stalled frame does not flood the room).
/// </summary>
public abstract class ClockedVoiceSource : IVoiceSource
{
    private const int MaxBurst = VoiceFormat.SampleRate / 5;
    private readonly IGameClock clock;
    private double last;

    protected ClockedVoiceSource(IGameClock clock)
    {
        this.clock = clock;
        last = clock.Now;
    }

    public int Read(Span<short> buffer)
    {
        double now = clock.Now;
        double due = Math.Floor((now - last) * VoiceFormat.SampleRate);
        if (due > MaxBurst)
        {
            last = now - (double)MaxBurst / VoiceFormat.SampleRate;
            due = MaxBurst;
        }
        int n = (int)Math.Min(due, buffer.Length);
        if (n <= 0) return 0;
        last += (double)n / VoiceFormat.SampleRate;
        Fill(buffer[..n]);
        return n;
    }

    /// <summary>Writes the next samples of the voice.</summary>
    protected abstract void Fill(Span<short> samples);

    public virtual void Dispose() { }
}
