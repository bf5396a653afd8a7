/*
 * Drives the game's UI in a real window and judges it by the pixels of screenshots. A test creates
 * its WindowHarness first, then builds the UI, runs some frames so that layout and drawing catch
 * up, and takes a shot. ScreenRectOf says where an object lies on the screen, and the pixels there
 * are compared with the colours expected. Screenshot coordinates start at the bottom left, so a
 * rectangle's yMax is its top edge. KeepShot stores pictures for people to look at and has no part
 * in a test's result.
 */
using System.Numerics;
using Xunit;
using Zub.Desktop.Tests.Rendering;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop.Tests.UI;

public sealed class UIWindowTests
{
    /// <summary>
    /// Keeps a picture of these tests for a look (in a temp folder unless ZUB_UI_SHOTS names one).
    /// The folder is shared by every run on the machine, so a picture that cannot be written there
    /// (another user's folder, a parallel run) is skipped: it is not what the test checks.
    /// </summary>
    private static void KeepShot(string name, Texture2D shot)
    {
        var dir = Environment.GetEnvironmentVariable("ZUB_UI_SHOTS");
        if (string.IsNullOrEmpty(dir)) dir = Path.Combine(Path.GetTempPath(), "zub-ui-shots");
        // The filter lets through just file and access errors; an exception of another kind, say
        // from the encoding, still fails the test.
        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, name), shot.EncodeToPNG());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static UIRect ScreenRectOf(GameObject go) => go.GetComponent<RectTransform>()!.screenRect;

    /// <summary>Pixels inside a rectangle (origin bottom-left) whose brightness passes a limit.</summary>
    private static int CountBright(Texture2D shot, UIRect r, float min = 0.8f)
    {
        // Both edges are cut to whole pixels and the upper one is left out, so a rectangle from
        // 10.6 to 20.4 covers pixels 10 to 19.
        int n = 0;
        for (int y = (int)r.y; y < (int)r.yMax; y++)
        for (int x = (int)r.x; x < (int)r.xMax; x++)
        {
            var c = shot.GetPixel(x, y);
            // Brightness is the plain mean of the three channels: white gives 1 and counts, full
            // yellow gives 0.67 and falls short of the default 0.8.
            if ((c.r + c.g + c.b) / 3 >= min) n++;
        }
        return n;
    }

    [WindowFact]
    public void AChineseToastAndADialogShowAndLeaveOnTheirLayers()
    {
        using var harness = new WindowHarness();
        DemoScene.Build();
        var ui = GameUI.Build();
        harness.Frames(2);

        Toaster.Toast("欢迎来到地图，祝你玩得开心！Hello 123");
        harness.Frames(20);
        var toast = Toaster.toaster!.gameObject;
        var shot = harness.Shot();
        KeepShot("toast.png", shot);
        // Comes before the pixel count, so a machine without fonts fails with the cause and not
        // with a puzzling number of bright pixels.
        Assert.True(UIFonts.HasFonts, "no font found; scripts/setup installs them");
        var toastRect = ScreenRectOf(toast);
        int lit = CountBright(shot, toastRect);
        Assert.True(lit > 400, $"only {lit} bright pixels in the toast: its text did not draw");
        // The toast's dark background shows around the glyphs.
        Assert.True(lit < toastRect.width * toastRect.height / 2, "the toast is a bright block, not text on its background");

        ForceExitPanel.ShowTips("你已被移出房间");
        harness.Frames(2);
        var dialog = ForceExitPanel.Instance!;
        // A panel's layer is the parent it hangs under; the enum value is the index into
        // ModelPanel.
        Assert.Same(UIPanelManager.Instance!.ModelPanel[(int)PanelModel.Canvas], dialog.transform.parent);
        var box = dialog.transform.Find("Box")!.gameObject;
        var withDialog = harness.Shot();
        KeepShot("dialog.png", withDialog);
        var centre = ScreenRectOf(box).center;
        // Samples the box's middle column 12 pixels below its top edge. The same point is read
        // again after Hide, so both readings must use the same offsets.
        var panel = withDialog.GetPixel((int)centre.X, (int)(ScreenRectOf(box).yMax - 12));
        // Compares the red channel alone, rounded to one decimal place, which leaves room for
        // small drawing differences.
        Assert.Equal(UISkin.PanelColor.r, panel.r, 1);

        ForceExitPanel.Hide();
        harness.Frames(1);
        var after = harness.Shot();
        // The box's rectangle is looked up again here, so this relies on the dialog's objects
        // still being there after Hide; what must change is the colour drawn at that point.
        Assert.NotEqual(panel, after.GetPixel((int)centre.X, (int)(ScreenRectOf(box).yMax - 12)));
        Assert.Empty(UIPanelManager.Instance.dialogList);
        _ = ui;
    }

    [WindowFact]
    public void TheFreezeFrameCoverShowsExactlyTheCapturedFrame()
    {
        using var harness = new WindowHarness();
        DemoScene.Build();
        var ui = GameUI.Build();
        harness.Frames(3);

        bool covered = false;
        ui.ShowBlackScene(() => covered = true);
        // The callback arrives some frames after the call, so frames run one at a time until it
        // has; the limit of 30 turns a callback that never comes into a failure, not a hang.
        for (int i = 0; i < 30 && !covered; i++) harness.Frames(1);
        Assert.True(covered, "the cover's callback did not run");

        // Read after the callback, by which time the capture has been stored in screenShot.
        var captured = ui.screenShot!;
        var shown = harness.Shot();
        KeepShot("cover.png", shown);
        Assert.Equal((captured.width, captured.height), (shown.width, shown.height));
        int differing = 0;
        for (int y = 0; y < shown.height; y++)
        for (int x = 0; x < shown.width; x++)
        {
            // The capture keeps the top row first, the screenshot the bottom row first.
            var a = captured.GetPixel(x, shown.height - 1 - y);
            var b = shown.GetPixel(x, y);
            // The differences of the three channels are added up, and a sum up to 3/255 is let
            // through as rounding: two steps off in red alone passes, four steps counts as
            // differing.
            if (MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) > 3f / 255f) differing++;
        }
        Assert.Equal(0, differing);

        // The scene behind keeps moving, but the cover hides it until it fades out.
        harness.Frames(10);
        var later = harness.Shot();
        // One pixel stands for the whole picture here, compared exactly; the window must be more
        // than 640 pixels wide and 200 high.
        Assert.Equal(shown.GetPixel(640, 200), later.GetPixel(640, 200));
        ui.HideBlackScene();
        // The fade has to be over within these 90 frames, since the panel must be inactive by the
        // next line.
        harness.Frames(90);
        Assert.False(ui.blackPanel!.activeSelf);
    }

    [WindowFact]
    public void ImagesDrawEngineTexturesUprightAndPlainColoursWithoutOne()
    {
        using var harness = new WindowHarness();
        var tex = new Texture2D(4, 4);
        for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++)
            tex.SetPixel(x, y, y >= 2 ? Engine.Color.red : Engine.Color.blue); // red rows on top
        // Point filtering keeps a hard edge between the red and blue halves; smoothing would mix
        // them near the middle of the enlarged picture.
        tex.filterMode = FilterMode.Point;
        tex.Apply();
        // With anchors and pivot at zero, anchoredPosition is the lower left corner. The picture
        // covers 100 to 300 both ways and the plain square 400 to 500 across and 100 to 200 up.
        new UINode("Canvas")
        {
            Components = { new Canvas { referenceResolution = new Vector2(1280, 720) } },
            Children =
            {
                new UINode("Picture")
                {
                    Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero, anchoredPosition = new(100, 100), sizeDelta = new(200, 200) },
                    Components = { new Image { sprite = Sprite.Of(tex) } },
                },
                new UINode("Plain")
                {
                    Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero, anchoredPosition = new(400, 100), sizeDelta = new(100, 100) },
                    Components = { new Image { color = Engine.Color.green } },
                },
            },
        }.Build();
        harness.Frames(1);
        var shot = harness.Shot();
        // The picture's halves meet at y 200, so y 250 lies in the upper, red half and y 150 in
        // the lower, blue one. An image drawn upside down would swap the two.
        Assert.Equal(Engine.Color.red, shot.GetPixel(200, 250));
        Assert.Equal(Engine.Color.blue, shot.GetPixel(200, 150));
        Assert.Equal(Engine.Color.green, shot.GetPixel(450, 150));
    }
}
