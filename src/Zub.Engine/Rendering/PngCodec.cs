using System.Buffers.Binary;
using System.IO.Compression;

namespace Zub.Engine;

/// <summary>
/// PNG reading and writing for in-memory RGBA images whose row 0 is the bottom row
/// (PNG files store the top row first). Reads 8-bit grey, grey-alpha, RGB, RGBA and palette
/// images without interlacing, which covers what the game writes and what hosts send.
/// </summary>
public static class PngCodec
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(int width, int height, byte[] rgba, bool withAlpha = true)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("pixel buffer smaller than the image");
        int channels = withAlpha ? 4 : 3;
        int stride = width * channels + 1;
        var raw = new byte[stride * height];
        for (int row = 0; row < height; row++)
        {
            int src = (height - 1 - row) * width * 4;
            int dst = row * stride;
            raw[dst++] = 0; // no filter
            for (int x = 0; x < width; x++, src += 4)
            {
                raw[dst++] = rgba[src];
                raw[dst++] = rgba[src + 1];
                raw[dst++] = rgba[src + 2];
                if (withAlpha) raw[dst++] = rgba[src + 3];
            }
        }
        using var ms = new MemoryStream();
        ms.Write(Signature);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = (byte)(withAlpha ? 6 : 2);
        WriteChunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);
            WriteChunk(ms, "IDAT", z.ToArray());
        }
        WriteChunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>Decodes to RGBA, bottom row first; false for anything it cannot read.</summary>
    public static bool TryDecode(byte[]? data, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = Array.Empty<byte>();
        try { return Decode(data, ref width, ref height, ref rgba); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            width = height = 0;
            rgba = Array.Empty<byte>();
            return false;
        }
    }

    private static bool Decode(byte[]? data, ref int width, ref int height, ref byte[] rgba)
    {
        if (data == null || data.Length < 8 + 25 || !data.AsSpan(0, 8).SequenceEqual(Signature)) return false;
        int pos = 8, bitDepth = 0, colorType = 0, interlace = 0;
        byte[]? palette = null, paletteAlpha = null;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            if (len < 0 || pos + 12 + len > data.Length) return false;
            var body = data.AsSpan(pos + 8, len);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colorType = body[9];
                    interlace = body[12];
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": paletteAlpha = body.ToArray(); break;
                case "IDAT": idat.Write(body); break;
            }
            pos += 12 + len;
            if (type == "IEND") break;
        }
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024) return false;
        if (bitDepth != 8 || interlace != 0) return false;
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || (colorType == 3 && palette == null)) return false;

        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var zs = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                int n = zs.Read(raw, read, raw.Length - read);
                if (n == 0) return false;
                read += n;
            }
        }
        var prev = new byte[stride];
        var cur = new byte[stride];
        rgba = new byte[width * height * 4];
        for (int row = 0; row < height; row++)
        {
            int off = row * (stride + 1);
            byte filter = raw[off];
            Array.Copy(raw, off + 1, cur, 0, stride);
            Unfilter(filter, cur, prev, channels);
            int dst = (height - 1 - row) * width * 4;
            for (int x = 0; x < width; x++, dst += 4)
            {
                int s = x * channels;
                switch (colorType)
                {
                    case 0: rgba[dst] = rgba[dst + 1] = rgba[dst + 2] = cur[s]; rgba[dst + 3] = 255; break;
                    case 4: rgba[dst] = rgba[dst + 1] = rgba[dst + 2] = cur[s]; rgba[dst + 3] = cur[s + 1]; break;
                    case 2: rgba[dst] = cur[s]; rgba[dst + 1] = cur[s + 1]; rgba[dst + 2] = cur[s + 2]; rgba[dst + 3] = 255; break;
                    case 6: rgba[dst] = cur[s]; rgba[dst + 1] = cur[s + 1]; rgba[dst + 2] = cur[s + 2]; rgba[dst + 3] = cur[s + 3]; break;
                    case 3:
                        int p = cur[s];
                        if (p * 3 + 2 >= palette!.Length) return false;
                        rgba[dst] = palette[p * 3];
                        rgba[dst + 1] = palette[p * 3 + 1];
                        rgba[dst + 2] = palette[p * 3 + 2];
                        rgba[dst + 3] = paletteAlpha != null && p < paletteAlpha.Length ? paletteAlpha[p] : (byte)255;
                        break;
                }
            }
            (prev, cur) = (cur, prev);
        }
        return true;
    }

    private static void Unfilter(byte filter, byte[] cur, byte[] prev, int bpp)
    {
        for (int i = 0; i < cur.Length; i++)
        {
            int a = i >= bpp ? cur[i - bpp] : 0;
            int b = prev[i];
            int c = i >= bpp ? prev[i - bpp] : 0;
            cur[i] = filter switch
            {
                0 => cur[i],
                1 => (byte)(cur[i] + a),
                2 => (byte)(cur[i] + b),
                3 => (byte)(cur[i] + ((a + b) >> 1)),
                4 => (byte)(cur[i] + Paeth(a, b, c)),
                _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
            };
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, string type, byte[] body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head[4..]);
        s.Write(head);
        s.Write(body);
        uint crc = Crc(head[4..], 0xFFFFFFFFu);
        crc = Crc(body, crc) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static uint Crc(ReadOnlySpan<byte> bytes, uint crc)
    {
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
