using System.Buffers.Binary;

namespace Zub.Game;

/// <summary>
/// The format of a RIFF/WAVE byte stream: where its samples start, their rate, channels and width.
/// A stream without a readable header is taken as the speech service's usual one: 16-bit mono PCM at
/// 8000 Hz after a 44-byte header.
/// </summary>
public readonly record struct WavFormat(int SampleRate, int Channels, int BitsPerSample, int DataOffset, int DataLength)
{
    public const int DefaultRate = 8000;
    public const int HeaderBytes = 44;

    /// <summary>The stream's format; false (and the default format) when the header is not a PCM WAVE header.</summary>
    public static bool TryParse(ReadOnlySpan<byte> wav, out WavFormat format)
    {
        format = new WavFormat(DefaultRate, 1, 16, HeaderBytes, Math.Max(0, wav.Length - HeaderBytes));
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8)) return false;
        int pos = 12;
        int rate = 0, channels = 0, bits = 0;
        bool fmt = false;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > wav.Length) return false;
                if (BinaryPrimitives.ReadUInt16LittleEndian(wav.Slice(body, 2)) != 1) return false; // PCM only
                channels = BinaryPrimitives.ReadUInt16LittleEndian(wav.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(wav.Slice(body + 14, 2));
                fmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!fmt || rate <= 0 || channels <= 0 || bits != 16) return false;
                // A streamed header leaves the size open (0 or all ones): the data runs to the end.
                long length = size == 0 || size > wav.Length - body ? wav.Length - body : size;
                format = new WavFormat(rate, channels, bits, body, (int)length);
                return true;
            }
            long next = (long)body + size + (size & 1);
            if (next > wav.Length) return false;
            pos = (int)next;
        }
        return false;
    }

    /// <summary>16-bit mono PCM behind a plain 44-byte header.</summary>
    public static byte[] Write(short[] samples, int rate)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[HeaderBytes + dataBytes];
        var w = bytes.AsSpan();
        "RIFF"u8.CopyTo(w);
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(w[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(w[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(w[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[34..], 16);
        "data"u8.CopyTo(w[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(w[(HeaderBytes + i * 2)..], samples[i]);
        return bytes;
    }
}
