/*
 * Tests screenshots taken with no graphics device: they must still be valid pictures of the
 * requested size, saved in the format the file name asks for. Device and screen size are
 * process-wide, so these tests run in the one-at-a-time collection and set the device to null
 * themselves. Results are checked by decoding the bytes again.
 */
using Zub.Engine;
using Xunit;

namespace Zub.Engine.Tests.Rendering;

[Collection(ProcessStateCollection.Name)]
public class ScreenshotTests
{
    [Fact]
    public void HeadlessPicturesHaveTheAskedSizeAndTheCameraKeepsItsTarget()
    {
        World.Reset();
        Graphics.device = null;
        Screen.width = 320;
        Screen.height = 200;
        try
        {
            var cam = new GameObject("cam").AddComponent<Camera>();
            var own = new RenderTexture(64, 64);
            cam.targetTexture = own;

            // The width 100.7 is cut to 100, not rounded to 101.
            var png = Screenshot.CaptureCamera(cam, new Rect(10, 20, 100.7f, 50), TextureFormat.RGB24);
            Assert.True(PngCodec.TryDecode(png, out int w, out int h, out _));
            Assert.Equal((100, 50), (w, h));
            // The capture must give the camera its own target back and leave no render texture
            // active.
            Assert.Same(own, cam.targetTexture);
            Assert.Null(RenderTexture.active);

            Assert.True(PngCodec.TryDecode(Screenshot.CaptureScreen(), out w, out h, out _));
            Assert.Equal((320, 200), (w, h));
        }
        finally
        {
            // Screen size is shared state, so it is put back even when an assertion fails.
            Screen.width = 1280;
            Screen.height = 720;
        }
    }

    [Theory]
    [InlineData("shot.jpg", true)]
    [InlineData("shot.JPEG", true)]
    [InlineData("shot.png", false)]
    [InlineData("shot", false)]
    public void TheFileNameChoosesJpegOrPng(string name, bool jpeg)
    {
        World.Reset();
        Graphics.device = null;
        var dir = Path.Combine(Path.GetTempPath(), $"zub-{Guid.NewGuid():N}");
        try
        {
            var file = Path.Combine(dir, name);
            // The folder does not exist yet, so saving has to create it.
            Assert.True(Screenshot.SaveScreen(file));
            var bytes = File.ReadAllBytes(file);
            // JPEG files start with FF D8 FF, PNG files with 137 and the letters PNG. A name
            // without an extension must give PNG.
            Assert.Equal(jpeg, bytes.AsSpan().StartsWith(new byte[] { 0xFF, 0xD8, 0xFF }));
            Assert.Equal(!jpeg, bytes.AsSpan().StartsWith(new byte[] { 137, 80, 78, 71 }));
            Assert.True(ImageCodec.TryDecode(bytes, out int w, out int h, out _));
            Assert.Equal((Screen.width, Screen.height), (w, h));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void SavingToAnUnwritablePlaceFailsWithoutThrowing()
    {
        // A null character is not allowed in a path, so the save must report false rather than let
        // the exception out.
        var file = Path.Combine(Path.GetTempPath(), $"zub-{Guid.NewGuid():N}", "\0bad.png");
        Assert.False(Screenshot.SaveScreen(file));
    }
}
