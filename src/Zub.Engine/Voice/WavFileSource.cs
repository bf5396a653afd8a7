/*
 * Reads and writes WAV files in the voice format and plays one back as a microphone source. Open
 * loads the whole file, has ReadWav check it and return its samples, and hands these to the
 * instance; Fill then copies them out from a moving position. Write is independent of any instance
 * and produces the plain 44-byte header that ReadWav accepts.
 */
using System.Buffers.Binary;
using System.Text;

namespace Zub.Engine;

/// <summary>
/// A recorded voice in place of a microphone: a 16 kHz mono 16-bit WAV file, played once and then
/// silent.
/// </summary>
public sealed class WavFileSource : ClockedVoiceSource
{
    private readonly short[] samples;
    /// <summary>
    /// Index of the next sample to play; it stops at the end of the samples.
    /// </summary>
    private int at;

    private WavFileSource(IGameClock clock, short[] samples) : base(clock) => this.samples = samples;

    /// <summary>The file's voice; an error names what is wrong with it (missing, not that format).</summary>
    public static WavFileSource Open(string path, IGameClock clock)
    {
        byte[] bytes = File.ReadAllBytes(path);
        var pcm = ReadWav(bytes) ?? throw new InvalidDataException(path + ": not a 16 kHz mono 16-bit WAV file");
        return new WavFileSource(clock, pcm);
    }

    /// <summary>Writes <paramref name="pcm"/> as a WAV file of the voice format.</summary>
    public static void Write(string path, ReadOnlySpan<short> pcm)
    {
        // A 44-byte header and two bytes per sample. For 320 samples the file has 684 bytes, the
        // RIFF size is 676 (all but the first 8) and the data size 640.
        var data = new byte[44 + pcm.Length * 2];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(data, 0);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), 36 + pcm.Length * 2);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(data, 8);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(24), VoiceFormat.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(28), VoiceFormat.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(data, 36);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(40), pcm.Length * 2);
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(44 + 2 * i), pcm[i]);
        File.WriteAllBytes(path, data);
    }

    /// <summary>
    /// Walks the chunks and returns the samples of the first data chunk, or null if the format
    /// differs, a chunk runs past the end, or no data follows. Unknown chunks are skipped.
    /// </summary>
    private static short[]? ReadWav(byte[] b)
    {
        if (b.Length < 12 || Encoding.ASCII.GetString(b, 0, 4) != "RIFF" || Encoding.ASCII.GetString(b, 8, 4) != "WAVE") return null;
        bool formatOk = false;
        for (int o = 12; o + 8 <= b.Length;)
        {
            string id = Encoding.ASCII.GetString(b, o, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(o + 4));
            // The sum is done in long, because a huge size would overflow an int and slip past the
            // check.
            if (size < 0 || o + 8 + (long)size > b.Length) return null;
            var body = b.AsSpan(o + 8, size);
            if (id == "fmt " && size >= 16)
                formatOk = BinaryPrimitives.ReadInt16LittleEndian(body) == 1 && BinaryPrimitives.ReadInt16LittleEndian(body[2..]) == 1
                    && BinaryPrimitives.ReadInt32LittleEndian(body[4..]) == VoiceFormat.SampleRate && BinaryPrimitives.ReadInt16LittleEndian(body[14..]) == 16;
            else if (id == "data")
            {
                // The format chunk has to come before the data, or the samples can't be judged.
                if (!formatOk) return null;
                var pcm = new short[size / 2];
                for (int i = 0; i < pcm.Length; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]);
                return pcm;
            }
            // Chunks are padded to an even length, so a size of 5 moves on by 8 + 5 + 1 = 14.
            o += 8 + size + (size & 1);
        }
        return null;
    }

    protected override void Fill(Span<short> buffer)
    {
        // With 100 samples left and a buffer of 320, 100 are copied and 220 cleared; after the end
        // n is 0 and the whole buffer is silence.
        int n = Math.Clamp(samples.Length - at, 0, buffer.Length);
        samples.AsSpan(at, n).CopyTo(buffer);
        buffer[n..].Clear();
        at += n;
    }
}
