namespace Zub.Engine;

/// <summary>PNG writing and picture reading under the older name; <see cref="ImageCodec"/> does the work.</summary>
public static class PngCodec
{
    public static byte[] Encode(int width, int height, byte[] rgba, bool withAlpha = true) => ImageCodec.EncodePng(width, height, rgba, withAlpha);

    /// <summary>Decodes any readable picture (PNG, JPEG...) to RGBA, bottom row first; false for anything it cannot read.</summary>
    public static bool TryDecode(byte[]? data, out int width, out int height, out byte[] rgba) => ImageCodec.TryDecode(data, out width, out height, out rgba);
}
