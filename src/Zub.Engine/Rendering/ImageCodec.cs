using StbImageSharp;
using StbImageWriteSharp;

namespace Zub.Engine;

/// <summary>
/// Picture reading and writing for in-memory RGBA images whose row 0 is the bottom row (picture
/// files store the top row first). Reads PNG, JPEG and the other common formats hosts and stores
/// send; writes PNG or JPEG.
/// </summary>
public static class ImageCodec
{
    /// <summary>Largest picture accepted, in pixels: bigger claims are refused before anything is allocated.</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    /// <summary>Quality of written JPEG pictures (1-100).</summary>
    public const int JpegQuality = 90;

    private static readonly byte[] JpegMagic = { 0xFF, 0xD8, 0xFF };

    public static byte[] EncodePng(int width, int height, byte[] rgba, bool withAlpha = true)
    {
        var (top, components) = TopDown(width, height, rgba, withAlpha);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(top, width, height, components, ms);
        return ms.ToArray();
    }

    /// <summary>JPEG bytes; JPEG has no alpha, so the picture is written opaque.</summary>
    public static byte[] EncodeJpeg(int width, int height, byte[] rgba, int quality = JpegQuality)
    {
        var (top, components) = TopDown(width, height, rgba, withAlpha: false);
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(top, width, height, components, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    /// <summary>Writes JPEG for a path ending ".jpg" or ".jpeg" (any case), PNG otherwise.</summary>
    public static byte[] EncodeForPath(string path, int width, int height, byte[] rgba, bool withAlpha = false) =>
        IsJpegPath(path) ? EncodeJpeg(width, height, rgba) : EncodePng(width, height, rgba, withAlpha);

    public static bool IsJpegPath(string path)
    {
        var ext = Path.GetExtension(path);
        return ext.Equals(".jpg", StringComparison.OrdinalIgnoreCase) || ext.Equals(".jpeg", StringComparison.OrdinalIgnoreCase);
    }

    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.StartsWith(JpegMagic);

    /// <summary>Decodes to RGBA, bottom row first; false for anything it cannot read.</summary>
    public static bool TryDecode(byte[]? data, out int width, out int height, out byte[] rgba) =>
        TryDecode(data, out width, out height, out rgba, out _);

    /// <summary>As <see cref="TryDecode(byte[]?, out int, out int, out byte[])"/>, with the reason a picture was refused.</summary>
    public static bool TryDecode(byte[]? data, out int width, out int height, out byte[] rgba, out string? error)
    {
        width = height = 0;
        rgba = Array.Empty<byte>();
        error = null;
        if (data == null || data.Length == 0) { error = "no picture data"; return false; }
        try
        {
            using (var probe = new MemoryStream(data, writable: false))
            {
                var info = ImageInfo.FromStream(probe);
                if (info == null) { error = "not a picture in a known format"; return false; }
                if (info.Value.Width <= 0 || info.Value.Height <= 0 || (long)info.Value.Width * info.Value.Height > MaxPixels)
                {
                    error = $"picture size {info.Value.Width}x{info.Value.Height} refused";
                    return false;
                }
            }
            var img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (img.Data == null || img.Width <= 0 || img.Height <= 0 || img.Data.Length < img.Width * img.Height * 4)
            {
                error = "picture data incomplete";
                return false;
            }
            width = img.Width;
            height = img.Height;
            rgba = FlipRows(img.Data, width, height, 4);
            return true;
        }
        // The decoder reports damaged data with a range of exception types; none of them may
        // leave here, a bad picture from a host or a store is only a refused picture.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            width = height = 0;
            rgba = Array.Empty<byte>();
            error = $"picture not readable: {e.Message}";
            return false;
        }
    }

    private static (byte[] top, StbImageWriteSharp.ColorComponents components) TopDown(int width, int height, byte[] rgba, bool withAlpha)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("picture size must be positive");
        if (rgba.Length < width * height * 4) throw new ArgumentException("pixel buffer smaller than the image");
        if (withAlpha) return (FlipRows(rgba, width, height), StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha);
        var top = new byte[width * height * 3];
        for (int row = 0; row < height; row++)
        {
            int src = (height - 1 - row) * width * 4;
            int dst = row * width * 3;
            for (int x = 0; x < width; x++, src += 4)
            {
                top[dst++] = rgba[src];
                top[dst++] = rgba[src + 1];
                top[dst++] = rgba[src + 2];
            }
        }
        return (top, StbImageWriteSharp.ColorComponents.RedGreenBlue);
    }

    /// <summary>A copy with the rows in the other order (bottom-first to top-first and back).</summary>
    internal static byte[] FlipRows(byte[] src, int width, int height, int channels = 4)
    {
        int stride = width * channels;
        var flipped = new byte[stride * height];
        for (int y = 0; y < height; y++) Buffer.BlockCopy(src, (height - 1 - y) * stride, flipped, y * stride, stride);
        return flipped;
    }
}
