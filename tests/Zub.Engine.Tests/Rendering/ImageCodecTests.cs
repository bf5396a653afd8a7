/*
 * Tests writing and reading pictures as PNG and JPEG through Texture2D, and how damaged data is
 * refused. The round trips paint a texture that differs from row to row, encode it, load it into a
 * 1 x 1 texture and compare. Damaged builds broken inputs from good pictures, and the last test
 * feeds each to both LoadImage and ImageCodec.TryDecode.
 */
using Zub.Engine;
using Xunit;

namespace Zub.Engine.Tests.Rendering;

public class ImageCodecTests
{
    [Fact]
    public void PngRoundTripKeepsPixelsAndRowOrder()
    {
        var tex = new Texture2D(3, 2);
        // The marked pixels lie in different columns and rows, so a flipped or mirrored picture
        // would not compare equal.
        tex.SetPixel(0, 0, new Color(1, 0, 0, 1));
        tex.SetPixel(2, 1, new Color(0, 0, 1, 0.5f));
        tex.SetPixel(1, 1, new Color(0.2f, 0.4f, 0.6f, 1));

        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(tex.EncodeToPNG()));
        Assert.Equal((3, 2), (back.width, back.height));
        Assert.Equal(tex.GetRawTextureData(), back.GetRawTextureData());
    }

    [Fact]
    public void JpegDecodesWithinItsToleranceAndKeepsRowOrder()
    {
        // Large flat quadrants, so block compression keeps each colour close.
        var tex = new Texture2D(32, 32);
        var colours = new[] { new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), new Color(0, 0, 1, 1), new Color(1, 1, 1, 1) };
        // The quadrant number is row half x 2 + column half: (20, 4) gives 0 + 1, green, and (4,
        // 27) gives 2 + 0, blue.
        for (int y = 0; y < 32; y++)
        for (int x = 0; x < 32; x++)
            tex.SetPixel(x, y, colours[(y / 16) * 2 + x / 16]);

        var jpeg = tex.EncodeToJPG();
        Assert.True(ImageCodec.IsJpeg(jpeg));
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(jpeg));
        Assert.Equal((32, 32), (back.width, back.height));
        // One point well inside each quadrant, away from the colour edges at 16 where JPEG blurs
        // most.
        foreach (var (x, y) in new[] { (4, 4), (27, 4), (4, 27), (27, 27) })
        {
            var want = tex.GetPixel(x, y).ToBytes();
            var got = back.GetPixel(x, y).ToBytes();
            Assert.InRange(Math.Abs(want.r - got.r), 0, 24);
            Assert.InRange(Math.Abs(want.g - got.g), 0, 24);
            Assert.InRange(Math.Abs(want.b - got.b), 0, 24);
            // JPEG carries no alpha, so a decoded picture must come back opaque.
            Assert.Equal(255, got.a);
        }
    }

    [Fact]
    public void Rgb24DropsAlpha()
    {
        var tex = new Texture2D(2, 2, TextureFormat.RGB24);
        // The fill has alpha 0, yet the decoded pixel must read 255, since the RGB24 format stores
        // none.
        tex.Fill(new Color(0, 1, 0, 0));
        Assert.True(PngCodec.TryDecode(tex.EncodeToPNG(), out _, out _, out var rgba));
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, rgba[..4]);
    }

    public static TheoryData<string, byte[]> Damaged()
    {
        var png = Texture2D.Checker(Color.white, Color.black, 16, 4).EncodeToPNG();
        var jpeg = Texture2D.Checker(Color.white, Color.black, 16, 4).EncodeToJPG();
        // Works on a copy, because the good JPEG is sliced again below.
        var scrambled = (byte[])jpeg.Clone();
        // Keeps the first 20 bytes and the last two, so the data still starts as a JPEG and fails
        // only further in.
        for (int i = 20; i < scrambled.Length - 2; i++) scrambled[i] = (byte)(i * 37);
        var huge = (byte[])png.Clone();
        // Bytes 16 and 20 are the high bytes of the big-endian width and height, so each becomes
        // at least 0x7F000000, over 2.1 billion.
        huge[16] = huge[20] = 0x7F; // IHDR claims a picture of billions of pixels
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "png head only", png[..20] },
            { "png cut short", png[..60] },
            { "jpeg head only", jpeg[..4] },
            { "jpeg scrambled", scrambled },
            { "png claims a huge size", huge },
            { "text", "not a picture at all, just text"u8.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedPicturesAreRefusedWithAReasonAndLeaveTheTexture(string name, byte[] data)
    {
        var tex = new Texture2D(5, 5);
        Assert.False(tex.LoadImage(data), name);
        // A failed load must leave the old picture's size, not a half-made result.
        Assert.Equal((5, 5), (tex.width, tex.height));
        Assert.False(ImageCodec.TryDecode(data, out _, out _, out var rgba, out var error));
        // On failure the pixels are an empty array, not null, and the error holds a text.
        Assert.Empty(rgba);
        Assert.False(string.IsNullOrEmpty(error));
    }
}
