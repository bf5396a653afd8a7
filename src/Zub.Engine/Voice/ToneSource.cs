namespace Zub.Engine;

/// <summary>A sine tone in place of a microphone. <see cref="Amplitude"/> 0 is silence.</summary>
public sealed class ToneSource : ClockedVoiceSource
{
    private readonly double frequency;
    private long sample;

    public ToneSource(IGameClock clock, double frequency = 440, double amplitude = 0.3) : base(clock)
    {
        this.frequency = frequency;
        Amplitude = amplitude;
    }

    /// <summary>Peak amplitude, 0 to 1.</summary>
    public double Amplitude { get; set; }

    protected override void Fill(Span<short> samples)
    {
        for (int i = 0; i < samples.Length; i++, sample++)
            samples[i] = (short)(Amplitude * 32767 * Math.Sin(2 * Math.PI * frequency * sample / VoiceFormat.SampleRate));
    }
}
