namespace Zub.Engine;

/// <summary>
/// A sound held in memory: 16-bit mono samples at one rate. Clips are immutable once made, so one
/// clip can play on any number of voices at once.
/// </summary>
public sealed class AudioClip
{
    private readonly short[] samples;

    public AudioClip(string name, short[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.name = name;
        this.samples = samples;
        frequency = sampleRate;
    }

    public string name { get; }
    /// <summary>Samples a second.</summary>
    public int frequency { get; }
    public int samplesCount => samples.Length;
    /// <summary>Seconds.</summary>
    public float length => samples.Length / (float)frequency;

    public ReadOnlySpan<short> Samples => samples;

    /// <summary>The clip as a RIFF/WAVE file (PCM, 16-bit, mono).</summary>
    public byte[] ToWav()
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(frequency);
        w.Write(frequency * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return bytes;
    }

    public override string ToString() => name;
}
