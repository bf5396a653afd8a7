namespace Zub.Engine;

/// <summary>
/// A mixing buffer for sounds made in code: tones, sweeps and filtered noise are added at given
/// times, then the mix is scaled to a peak and turned into a clip. A circular buffer wraps what runs
/// past its end onto its start, so a loop's tails continue seamlessly into its next round. Only
/// plain float arithmetic is used, so the same calls give the same bytes every time.
/// </summary>
public sealed class SynthBuffer
{
    private readonly float[] data;

    public SynthBuffer(float seconds, int sampleRate = 22050, bool circular = false)
    {
        if (seconds <= 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        SampleRate = sampleRate;
        Circular = circular;
        data = new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];
    }

    public int SampleRate { get; }
    public bool Circular { get; }
    public int Length => data.Length;
    public float Seconds => data.Length / (float)SampleRate;

    private void Add(int index, float value)
    {
        if (Circular) data[((index % data.Length) + data.Length) % data.Length] += value;
        else if (index >= 0 && index < data.Length) data[index] += value;
    }

    /// <summary>A tone that glides from <paramref name="fromHz"/> to <paramref name="toHz"/> (equal for a steady note).</summary>
    public void AddTone(float start, float duration, float fromHz, float toHz, float amplitude, Waveform wave, Envelope env, float vibratoHz = 0, float vibratoDepth = 0)
    {
        int first = (int)(start * SampleRate);
        int count = (int)(duration * SampleRate);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            float f = fromHz + (toHz - fromHz) * (t / duration);
            if (vibratoDepth > 0) f *= 1f + vibratoDepth * MathF.Sin(2 * MathF.PI * vibratoHz * t);
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            Add(first + i, amplitude * env.At(t, duration) * Shape(wave, (float)phase, t));
        }
    }

    public void AddNote(float start, float duration, float hz, float amplitude, Waveform wave, Envelope env) =>
        AddTone(start, duration, hz, hz, amplitude, wave, env);

    /// <summary>
    /// Noise through a band of one-pole filters (<paramref name="lowHz"/> 0 keeps the lows, <paramref name="highHz"/>
    /// 0 keeps the highs), shaped by the envelope and an optional gain over time.
    /// </summary>
    public void AddNoise(float start, float duration, float amplitude, Envelope env, SynthRandom rng, float lowHz = 0, float highHz = 0, Func<float, float>? gain = null)
    {
        int first = (int)(start * SampleRate);
        int count = (int)(duration * SampleRate);
        float lp = highHz > 0 ? 1f - MathF.Exp(-2 * MathF.PI * highHz / SampleRate) : 1f;
        float hp = lowHz > 0 ? 1f - MathF.Exp(-2 * MathF.PI * lowHz / SampleRate) : 0f;
        float low = 0, slow = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            low += lp * (rng.NextSigned() - low);
            slow += hp * (low - slow);
            float v = low - (hp > 0 ? slow : 0);
            float g = gain?.Invoke(t) ?? 1f;
            Add(first + i, amplitude * g * env.At(t, duration) * v);
        }
    }

    private static float Shape(Waveform wave, float phase, float t)
    {
        float x = 2 * MathF.PI * phase;
        switch (wave)
        {
            case Waveform.Sine: return MathF.Sin(x);
            case Waveform.Triangle: return 1f - 4f * MathF.Abs(phase - 0.5f);
            case Waveform.Square: return phase < 0.5f ? 0.6f : -0.6f;
            case Waveform.Soft: return 0.8f * MathF.Sin(x) + 0.15f * MathF.Sin(2 * x) + 0.05f * MathF.Sin(3 * x);
            case Waveform.Bell:
                return 0.75f * MathF.Sin(x) + 0.2f * MathF.Exp(-t * 9f) * MathF.Sin(3 * x) + 0.08f * MathF.Exp(-t * 16f) * MathF.Sin(5 * x);
            default: return 0f;
        }
    }

    /// <summary>The mix scaled so its loudest sample is <paramref name="peak"/> (of full scale), as 16-bit samples.</summary>
    public AudioClip ToClip(string name, float peak = 0.7f)
    {
        float max = 0;
        foreach (var v in data) max = Math.Max(max, MathF.Abs(v));
        float k = max > 0 ? peak / max : 0f;
        var samples = new short[data.Length];
        for (int i = 0; i < data.Length; i++) samples[i] = (short)Math.Clamp(MathF.Round(data[i] * k * 32767f), -32767f, 32767f);
        return new AudioClip(name, samples, SampleRate);
    }

    /// <summary>Frequency of a MIDI note number (69 = A 440 Hz).</summary>
    public static float NoteHz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
}
