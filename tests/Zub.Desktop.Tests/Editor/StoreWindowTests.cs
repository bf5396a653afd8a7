/*
 * Runs the editor twice through the desktop host and follows the material store by polling its
 * state at the end of each frame. The first test taps the store button, waits until loading is
 * over and six prefabs are there, then checks the layout and takes one picture. The second creates
 * a cube, saves it, taps the button of the framing panel and waits for the path of a cover.
 * Loading and publishing take a varying number of frames, so the frame limits are upper bounds and
 * the first frame that meets the condition is used.
 */
using Xunit;
using Zub.Desktop.Tests.Load;
using Zub.Desktop.Tests.Rendering;
using Zub.Engine;
using Zub.Testing;
using Zub.Game;

namespace Zub.Desktop.Tests.Editor;

/// <summary>The material store opened from the editor's store button in a real window: its covers drawn, clear of the other panels.</summary>
public sealed class StoreWindowTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "zub-store-window-" + Guid.NewGuid().ToString("N"));

    public StoreWindowTests()
    {
        HarnessRunTests.Fresh();
        Directory.CreateDirectory(root);
    }

    public void Dispose()
    {
        // Resets the shared state before deleting the folder. A file still in use raises an
        // IOException, which is swallowed so that leftovers do not fail the test.
        HarnessRunTests.Fresh();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private static UIRect Rect(Component c) => EditPanelWindowTests.Rect(c);

    private static bool Overlap(UIRect a, UIRect b) => EditPanelWindowTests.Overlap(a, b);

    [WindowFact]
    public void The_store_opens_from_its_button_with_every_cover_drawn_clear_of_the_other_panels()
    {
        string shot = Path.Combine(root, "store.png");
        // Kept for a person to look at when the variable names a folder.
        string? keep = Environment.GetEnvironmentVariable("ZUB_KEEP_SHOTS");
        var problems = new List<string>();
        UIRect panelRect = default, firstCover = default;
        // While shotFrame is -1 the store has not been examined; setting it makes the later frames
        // return early, so the checks and the picture happen once.
        int frame = 0, shotFrame = -1;
        void Hook(GameLoop loop, DesktopOptions _)
        {
            loop.EndOfFrame += () =>
            {
                frame++;
                var panels = UIController.inst?.editPanel as BasicEditPanel;
                if (panels?.onlinePanel is not { } store || LoadSaveController.Instance is not { isMapReady: true }) return;
                if (frame == 150) WidgetTap.TapNextFrames(panels.resStoreButton!);
                if (frame < 150 || shotFrame >= 0) return;
                // Tried again on each frame until it holds. Checking sooner would measure a list
                // that is still filling.
                if (store.Controller is not { isLoading: false, downloadedPrefabs.Count: 6 }) return;
                if (!store.IsActive) problems.Add("the store button did not open the store");
                panelRect = Rect(store);
                // Measured in the same frame that asks for the picture, so the rectangle matches
                // the cover drawn there.
                firstCover = Rect(store.content!.transform.GetChild(0).gameObject.GetComponent<RectTransform>()!);
                foreach (var (name, other) in new (string, Component?)[] { ("picker", panels.primitivePanel), ("store button", panels.resStoreButton) })
                    if (other != null && other.gameObject.activeInHierarchy && Overlap(panelRect, Rect(other))) problems.Add("the store overlaps the " + name);
                // Compares each pair of covers once: six covers make 15 pairs.
                for (int i = 0; i < store.content.transform.childCount; i++)
                for (int j = i + 1; j < store.content.transform.childCount; j++)
                    if (Overlap(Rect(store.content.transform.GetChild(i).gameObject.GetComponent<RectTransform>()!), Rect(store.content.transform.GetChild(j).gameObject.GetComponent<RectTransform>()!)))
                        problems.Add($"covers {i} and {j} overlap");
                shotFrame = frame;
                (panels.gameObject.GetComponent<FrameShooter>() ?? panels.gameObject.AddComponent<FrameShooter>()).Shoot(shot);
            };
        }
        // The loop does not stop when the picture is taken; 600 frames is the time allowed for the
        // store to fill.
        var args = new[] { "--map", HarnessRunTests.Sample("template_empty.json"), "--mode", "edit", "--frames", "600", "--store-dir", Path.Combine(root, "store") };
        Assert.True(DesktopOptions.TryParse(args, out var options, out var error), error);
        try { DesktopRunner.Run(options, TextWriter.Null, Hook); }
        finally { Engine.Input.Reset(); }

        Assert.Empty(problems);
        Assert.True(File.Exists(shot), "no screenshot of the store");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, "store-panel.png"), overwrite: true);
        Assert.True(PngCodec.TryDecode(File.ReadAllBytes(shot), out int w, out _, out var rgba));
        // The first cover is the newest seed's (a hut on a sky-blue ground): its top rows are bright blue, not the dark panel.
        int x = (int)((firstCover.xMin + firstCover.xMax) / 2), y = (int)firstCover.yMax - 14;
        int k = (y * w + x) * 4;
        // The dark panel's blue stays below 90 by the test further down, so a blue above 150 that
        // also beats red tells a drawn cover from bare panel.
        Assert.True(rgba[k + 2] > 150 && rgba[k + 2] > rgba[k], $"no cover drawn at ({x}, {y}): {rgba[k]},{rgba[k + 1]},{rgba[k + 2]}");
        // The panel's own corner is the dark panel colour.
        k = (((int)panelRect.yMax - 10) * w + (int)panelRect.xMin + 12) * 4;
        Assert.True(rgba[k] < 80 && rgba[k + 1] < 80 && rgba[k + 2] < 90, "no store panel drawn");
    }

    [WindowFact]
    public void A_published_prop_fills_its_cover_taken_from_the_framing_panel()
    {
        string framed = Path.Combine(root, "framed.png");
        string? keep = Environment.GetEnvironmentVariable("ZUB_KEEP_SHOTS");
        // Both start at -1, meaning not yet: start becomes the frame on which editing begins, and
        // published the frame on which the cover's path was first seen.
        int frame = 0, published = -1, start = -1;
        string cover = "";
        void Hook(GameLoop loop, DesktopOptions _)
        {
            loop.EndOfFrame += () =>
            {
                frame++;
                var panels = UIController.inst?.editPanel as BasicEditPanel;
                var edit = GameController.inst?.EditMode;
                if (panels?.screenShotPanel is not { } shots || edit == null || LoadSaveController.Instance is not { isMapReady: true }) return;
                var store = edit.gameObject.GetComponent<OnlineStoreController>()!;
                // Fixed once, 30 frames after the edit camera is first found enabled; the later
                // steps are counted from it, not from the start of the run. If the camera comes on
                // at frame 100, the cube is made at 130, the framing pictured at 140 and the
                // button tapped at 145.
                if (start < 0 && edit.virtualCam is { enabled: true }) start = frame + 30;
                if (start < 0) return;
                if (frame == start)
                {
                    // The cube is created before Save, so that there is a prop to publish.
                    edit.OnClickMenuButton(EditDesktopInput.CubeItemId);
                    store.Save();
                }
                // A few frames in the frame: a picture of the screen for a person, then the shot.
                if (frame == start + 10) (shots.gameObject.GetComponent<FrameShooter>() ?? shots.gameObject.AddComponent<FrameShooter>()).Shoot(framed);
                if (frame == start + 15 && shots.IsActive) WidgetTap.TapNextFrames(shots.btn!);
                // Waits for a path that is not empty, from the frame after the tap. The path is
                // read as a local file below, so it must name one on disk.
                if (published < 0 && frame > start + 15 && store.uploadDetail.pngUrl is { Length: > 0 } png)
                {
                    published = frame;
                    cover = png;
                    // Ends the run as soon as the cover is known, without using up the 400 frames.
                    App.Quit();
                }
            };
        }
        var args = new[] { "--map", HarnessRunTests.Sample("template_empty.json"), "--mode", "edit", "--frames", "400", "--store-dir", Path.Combine(root, "store") };
        Assert.True(DesktopOptions.TryParse(args, out var options, out var error), error);
        try { DesktopRunner.Run(options, TextWriter.Null, Hook); }
        finally { Engine.Input.Reset(); }

        Assert.True(published > 0, "no cover was handed over");
        if (!string.IsNullOrEmpty(keep))
        {
            File.Copy(cover, Path.Combine(keep, "material-cover.png"), overwrite: true);
            if (File.Exists(framed)) File.Copy(framed, Path.Combine(keep, "material-framing.png"), overwrite: true);
        }
        Assert.True(PngCodec.TryDecode(File.ReadAllBytes(cover), out int w, out int h, out var rgba));
        Assert.Equal(w, h);
        // The cover is a square whose side is 846/1125 of the screen height, rounded down: a
        // height of 720 gives 541.44, so 541.
        Assert.Equal((int)(846f * Screen.height / 1125f), w);
        // The background is transparent: what is not is the prop, and it takes a good part of the square.
        int seen = 0;
        // Starts at the fourth byte and steps by four, which visits just the alpha of each pixel.
        for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] > 0) seen++;
        // Below a fifth, the prop is missing or too small in the frame; above nine tenths, the
        // background was probably drawn as well. For a 541 by 541 cover, at least 58,537 of its
        // 292,681 pixels must be visible.
        Assert.InRange(seen / (float)(w * h), 0.2f, 0.9f);
    }
}
