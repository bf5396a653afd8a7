/*
 * Checks what the UI sends to a render device, using a fake window that records calls instead of
 * drawing. A test puts a Window in Graphics.device, triggers drawing, a texture request or a frame
 * capture, and then reads the lists and counters the window and its RecordingUI have gathered. The
 * device and UIOverlay.hasDrawn are static, so Dispose puts both back before the scene goes, and
 * the collection keeps the tests from running beside others that share such state.
 */
using System.Numerics;
using Zub.Engine;
using Xunit;

namespace Zub.Engine.Tests.UI;

/// <summary>The UI reaches the screen only through the render device's UI device.</summary>
[Collection(ProcessStateCollection.Name)]
public class UIDrawDeviceTests : IDisposable
{
    private readonly UITestScene scene = new();

    /// <summary>
    /// Field initialisers run before this body, so the flag is set after the scene has reset the
    /// world.
    /// </summary>
    public UIDrawDeviceTests() => UIOverlay.hasDrawn = true;

    public void Dispose()
    {
        UIOverlay.hasDrawn = false;
        Graphics.device = null;
        scene.Dispose();
    }

    [Fact]
    public void DrawsAreFlippedToTopLeftClippedAndUploadOncePerChange()
    {
        var device = new Window();
        Graphics.device = device;
        var pixels = new UITexture(8, 8);
        var sliced = new Image { sprite = new Sprite(pixels, border: new Vector4(2, 2, 2, 2)), type = Image.Type.Sliced };
        var mask = UITestScene.Box("mask", 100, 50, 200, 100, new RectMask());
        mask.Children.Add(UITestScene.Box("panel", 0, 0, 40, 30, sliced));
        // The mask spans x 100 to 300 on the canvas and this box starts at 100 + 300 = 400, so it
        // lies wholly outside.
        mask.Children.Add(UITestScene.Box("plain", 300, 0, 10, 10, new Image()));
        mask.Build(scene.Root);

        // Two draws with unchanged pixels must give two nine-slice calls but a single upload.
        UIDraw.DrawAll();
        UIDraw.DrawAll();
        var ui = device.ui;
        // Bottom-left (100, 50) with height 100 on a 720-pixel screen: top-left y is 720 - 150.
        Assert.Equal(new UIRect(100, 570, 200, 100), ui.clips.First(c => c != null));
        Assert.Null(ui.clips.Last());
        // The panel's lower edge is at y 50 and its height is 30, so its top is 720 - 80 = 640
        // from the top of the screen.
        Assert.Equal(new UIRect(100, 640, 40, 30), ui.nineSlices[^1].rect);
        Assert.Equal(new Vector4(2, 2, 2, 2), ui.nineSlices[^1].border);
        Assert.Equal(2, ui.nineSlices.Count);
        // Outside the mask nothing is drawn.
        Assert.Empty(ui.fills);
        Assert.Equal(1, ui.uploads);

        // Apply marks the pixels as changed: the next draw uploads them again and releases the
        // handle it replaces, and Dispose later releases the second one.
        pixels.Apply();
        UIDraw.DrawAll();
        Assert.Equal(2, ui.uploads);
        Assert.Single(ui.unloaded);

        pixels.Dispose();
        Assert.Equal(2, ui.unloaded.Count);
    }

    [Fact]
    public void ANewWindowUploadsAfreshAndLeavesTheOldHandlesAlone()
    {
        var first = new Window();
        Graphics.device = first;
        var pixels = new UITexture(4, 4);
        var handle = pixels.GetGpuTexture();
        Assert.NotNull(handle);

        var second = new Window();
        Graphics.device = second;
        Assert.NotNull(pixels.GetGpuTexture());
        Assert.Equal(1, second.ui.uploads);
        // A handle means something only to the device that made it, so a change of window must not
        // unload the old handle on either one.
        Assert.Empty(second.ui.unloaded);
        Assert.Empty(first.ui.unloaded);

        Graphics.device = null;
        // Without a device there is nothing to upload to, and the later Dispose must cope with
        // that and reach no earlier window.
        Assert.Null(pixels.GetGpuTexture());
        Assert.False(UIDraw.HasWindow);
        pixels.Dispose();
        Assert.Empty(second.ui.unloaded);
    }

    [Fact]
    public void FrameCapturesReadTheScreenThroughTheDeviceTopRowFirstAndOpaque()
    {
        var screen = new Texture2D(1, 2);
        screen.SetPixel(0, 0, new Color(1, 0, 0, 0)); // bottom row
        screen.SetPixel(0, 1, new Color(0, 0, 1, 0.5f));
        var device = new Window { screen = screen };
        Graphics.device = device;

        var got = new List<UITexture?>();
        FrameCapture.Request(got.Add);
        FrameCapture.Request(got.Add);
        // Both waiting requests are answered by this one pass from a single screen read, yet each
        // gets a pixel array of its own, so changing one picture cannot alter the other.
        FrameCapture.Pass.Draw();

        Assert.Equal(2, got.Count);
        var shot = got[0]!;
        Assert.Equal((1, 2), (shot.width, shot.height));
        // The upper pixel, blue, comes first and the lower one, red, second; their alphas of 0.5
        // and 0 both become 255.
        Assert.Equal(new byte[] { 0, 0, 255, 255, 255, 0, 0, 255 }, shot.pixels);
        Assert.NotSame(shot.pixels, got[1]!.pixels);
        Assert.Equal(1, device.screenReads);
    }

    private sealed class Window : IRenderDevice
    {
        public readonly RecordingUI ui = new();
        public Texture2D? screen;
        public int screenReads;
        public IUIDrawDevice uiDevice => ui;
        public void RenderCamera(Camera camera) { }
        public Texture2D? ReadPixels(RenderTexture? source)
        {
            // A null source means the screen itself, and only those reads are counted.
            if (source == null) screenReads++;
            return source == null ? screen : null;
        }
        public void Release(object resource) { }
    }

    private sealed class RecordingUI : IUIDrawDevice
    {
        /// <summary>
        /// Each device counts its handles from 1, so two windows hand out the same numbers and a
        /// handle alone does not tell which window it came from.
        /// </summary>
        private uint next = 1;
        public int uploads;
        public readonly List<UITextureHandle> unloaded = new();
        public readonly List<UIRect?> clips = new();
        public readonly List<UIRect> fills = new();
        public readonly List<(UIRect rect, Vector4 border)> nineSlices = new();

        public bool isReady => true;
        public UITextureHandle Upload(int width, int height, ReadOnlySpan<byte> rgba, FilterMode? filter)
        {
            uploads++;
            return new UITextureHandle(next++, width, height);
        }
        public void Update(UITextureHandle texture, ReadOnlySpan<byte> rgba) { }
        public void Unload(UITextureHandle texture) => unloaded.Add(texture);
        public void FillRect(UIRect rect, Color color) => fills.Add(rect);
        public void DrawTexture(UITextureHandle texture, UIRect source, UIRect rect, Color color) { }
        public void DrawNineSlice(UITextureHandle texture, UIRect source, Vector4 border, UIRect rect, Color color) => nineSlices.Add((rect, border));
        /// <summary>
        /// Records null as well, which is how the removal of a clip can be seen.
        /// </summary>
        public void SetClip(UIRect? rect) => clips.Add(rect);
    }
}
