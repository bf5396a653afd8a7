namespace Zub.Game;

/// <summary>
/// The emotes' short sounds, synthesised as 16-bit mono WAV: a few soft tones per emote, so each
/// has a voice of its own. The bytes depend on nothing but the emote's name.
/// </summary>
internal static class EmoteSounds
{
    public const int Rate = 22050;

    /// <summary>Notes (frequency, start, length in seconds) per emote.</summary>
    private static readonly Dictionary<string, (float hz, float at, float len)[]> Notes = new()
    {
        ["wave"] = new[] { (660f, 0f, 0.15f), (880f, 0.15f, 0.2f) },
        ["clap"] = new[] { (200f, 0f, 0.05f), (200f, 0.2f, 0.05f), (200f, 0.4f, 0.05f), (200f, 0.6f, 0.05f) },
        ["cheer"] = new[] { (523f, 0f, 0.12f), (659f, 0.12f, 0.12f), (784f, 0.24f, 0.12f), (1047f, 0.36f, 0.3f) },
        ["laugh"] = new[] { (700f, 0f, 0.08f), (640f, 0.12f, 0.08f), (700f, 0.24f, 0.08f), (640f, 0.36f, 0.08f) },
        ["heart"] = new[] { (784f, 0f, 0.2f), (988f, 0.2f, 0.35f) },
        ["bow"] = new[] { (440f, 0f, 0.3f), (330f, 0.3f, 0.3f) },
        ["cry"] = new[] { (494f, 0f, 0.3f), (440f, 0.3f, 0.3f), (392f, 0.6f, 0.4f) },
        ["think"] = new[] { (392f, 0f, 0.15f), (494f, 0.2f, 0.15f), (440f, 0.4f, 0.25f) },
    };

    public static IEnumerable<string> Names => Notes.Keys;

    public static byte[] Wav(string name)
    {
        var notes = Notes[name];
        float total = notes.Max(n => n.at + n.len) + 0.05f;
        int count = (int)(total * Rate);
        var pcm = new short[count];
        foreach (var (hz, at, len) in notes)
        {
            int start = (int)(at * Rate), n = (int)(len * Rate);
            bool click = hz < 250;
            for (int i = 0; i < n && start + i < count; i++)
            {
                float t = i / (float)Rate;
                float env = MathF.Min(1f, i / (Rate * 0.005f)) * MathF.Exp(-t * (click ? 40f : 6f));
                // The clap is a decaying pseudo-noise burst from a fixed sequence; the tones are sines with an octave above.
                float s = click ? Noise(start + i) : MathF.Sin(MathF.Tau * hz * t) * 0.8f + MathF.Sin(MathF.Tau * hz * 2 * t) * 0.2f;
                pcm[start + i] = (short)Math.Clamp(pcm[start + i] + s * env * 9000f, short.MinValue, short.MaxValue);
            }
        }
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + count * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(count * 2);
        foreach (var s in pcm) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }

    private static float Noise(int i)
    {
        uint x = (uint)i * 747796405u + 2891336453u;
        x = ((x >> (int)((x >> 28) + 4)) ^ x) * 277803737u;
        return ((x >> 22) ^ x) / (float)uint.MaxValue * 2f - 1f;
    }
}
