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

    /// <summary>
    /// Reads a RIFF/WAVE file of 16-bit PCM (mono, or stereo mixed down); null for anything else,
    /// including a file whose chunks run past its end.
    /// </summary>
    public static AudioClip? FromWav(string name, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8)) return null;
        int channels = 0, rate = 0, bits = 0, pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            long size = BitConverter.ToUInt32(bytes.Slice(pos + 4, 4));
            pos += 8;
            if (size > bytes.Length - pos) return null;
            var body = bytes.Slice(pos, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || BitConverter.ToUInt16(body[..2]) != 1) return null;
                channels = BitConverter.ToUInt16(body[2..4]);
                rate = BitConverter.ToInt32(body[4..8]);
                bits = BitConverter.ToUInt16(body[14..16]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (bits != 16 || channels is < 1 or > 2 || rate <= 0) return null;
                int frames = body.Length / (2 * channels);
                var samples = new short[frames];
                for (int i = 0; i < frames; i++)
                {
                    int sum = 0;
                    for (int c = 0; c < channels; c++) sum += BitConverter.ToInt16(body.Slice((i * channels + c) * 2, 2));
                    samples[i] = (short)(sum / channels);
                }
                return new AudioClip(name, samples, rate);
            }
            pos += (int)size + (int)(size & 1);
        }
        return null;
    }

    public override string ToString() => name;
}
