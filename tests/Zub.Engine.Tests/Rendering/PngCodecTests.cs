/*
 * Tests the PNG path alone: a texture encoded and loaded again keeps its pixels, RGB24 comes back
 * opaque, and cut-off or foreign bytes are refused without resizing the texture that tried to load
 * them.
 */
using Zub.Engine;
using Xunit;

namespace Zub.Engine.Tests.Rendering;

public class PngCodecTests
{
    [Fact]
    public void RoundTripKeepsPixelsAndRowOrder()
    {
        var tex = new Texture2D(3, 2);
        tex.SetPixel(0, 0, new Color(1, 0, 0, 1));
        tex.SetPixel(2, 1, new Color(0, 0, 1, 0.5f));
        tex.SetPixel(1, 1, new Color(0.2f, 0.4f, 0.6f, 1));

        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(tex.EncodeToPNG()));
        Assert.Equal((3, 2), (back.width, back.height));
        // Comparing the raw bytes also covers the half-transparent pixel and the ones never set.
        Assert.Equal(tex.GetRawTextureData(), back.GetRawTextureData());
    }

    [Fact]
    public void Rgb24DropsAlpha()
    {
        var tex = new Texture2D(2, 2, TextureFormat.RGB24);
        tex.Fill(new Color(0, 1, 0, 0));
        Assert.True(PngCodec.TryDecode(tex.EncodeToPNG(), out _, out _, out var rgba));
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, rgba[..4]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(20)]
    [InlineData(60)]
    public void TruncatedOrForeignBytesAreRefused(int keep)
    {
        var png = Texture2D.Checker(Color.white, Color.black, 16, 4).EncodeToPNG();
        var tex = new Texture2D(5, 5);
        // Keeping 0 bytes tests empty input; 20 and 60 cut the file at different depths. Min keeps
        // the slice inside the array.
        Assert.False(tex.LoadImage(png[..Math.Min(keep, png.Length)]));
        Assert.False(tex.LoadImage("not a picture at all, just text"u8.ToArray()));
        Assert.Equal((5, 5), (tex.width, tex.height));
    }
}
