using System.Collections;
using Xunit;
using Zub.Desktop.Tests.Load;
using Zub.Desktop.Tests.Rendering;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop.Tests.Player;

/// <summary>
/// The behaviours map played as a guest in a real window, looked at as a player does: the start
/// shows the loading view until the map is up, the frame rate and the version read on its white
/// ground, and the first interact button of the run shows its picture. The pictures are kept in
/// <see cref="GuestDriver.ShotDir"/>.
/// </summary>
public sealed class GuestScreenWindowTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "zub-screen-" + Guid.NewGuid().ToString("N"));
    private readonly ScriptedTouchSource touches = new();
    private readonly List<string> failures = new();
    private readonly List<string> done = new();

    public GuestScreenWindowTests()
    {
        HarnessRunTests.Fresh();
        Directory.CreateDirectory(root);
    }

    public void Dispose()
    {
        HarnessRunTests.Fresh();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private void Check(bool ok, string what)
    {
        if (!ok) failures.Add(what);
    }

    private static UIRect RectOf(Component c) => c.GetComponent<RectTransform>()!.screenRect;

    private static (double low, double high) Range(Texture2D shot, UIRect r) => WindowHarness.BrightnessRange(shot, r);

    /// <summary>A label reads when its brightest pixels (the glyphs) stand well apart from its darkest (the ground under them).</summary>
    private void CheckReads(Texture2D shot, Text label, string what)
    {
        Check(label.gameObject.activeInHierarchy && label.text.Length > 0, $"{what} is not shown");
        var (low, high) = Range(shot, RectOf(label));
        Check(high - low > 120, $"{what} \"{label.text}\" does not stand out: brightness {low:0}..{high:0}");
    }

    private IEnumerator Walk()
    {
        yield return GuestDriver.Settle();
        yield return GuestDriver.DeclineLightOffer(touches);
        for (int i = 0; i < 20; i++) yield return null;

        var fps = GameController.inst!.fps!.GetComponentInChildren<Text>()!;
        var version = UIController.inst!.versionText!;
        yield return GuestDriver.Shot("guest_hud_on_white.png", shot =>
        {
            CheckReads(shot, fps, "the frame rate");
            CheckReads(shot, version, "the version");
        });
        done.Add("labels");

        // The check-in photo: the flash and its sound, then the host's answer to the check-in as a toast.
        var hud = (PlayPanel)UIController.inst!.playPanel!;
        yield return GuestDriver.Tap(touches, hud.shotButton!);
        var ui = AudioController.Inst?.uiSource;
        Check(ui?.clip != null && ui.clip == LibraryController.inst!.stepAudioLibrary.GetValueByName("screenShot"), $"the photo asked the audio layer for {ui?.clip?.name ?? "no sound"}");
        var toaster = Toaster.toaster!;
        for (int i = 0; i < 600 && !(toaster.textField!.text == PlayPanel.ShotDoneToast && toaster.group!.alpha > 0.9f); i++) yield return null;
        Check(toaster.gameObject.activeInHierarchy && toaster.textField!.text == PlayPanel.ShotDoneToast && toaster.group!.alpha > 0.9f,
            $"no \"{PlayPanel.ShotDoneToast}\" toast after the photo (the toast says \"{toaster.textField?.text}\")");
        yield return GuestDriver.Shot("guest_check_in_toast.png");
        done.Add("check-in");

        // The teleport button is the first prop of the run that offers the interact button.
        yield return GuestDriver.WalkTo(PropNodeManager.Inst.GetPropNodeById("8")!.transform.position, 1.4f);
        for (int i = 0; i < 60 && !(PortalPlayPanel.Instance is { } p && p.gameObject.activeInHierarchy); i++) yield return null;
        var panel = PortalPlayPanel.Instance;
        if (panel == null || !panel.gameObject.activeInHierarchy)
        {
            failures.Add("no interact button at the teleport button");
            App.Quit();
            yield break;
        }
        yield return null;
        yield return GuestDriver.Shot("guest_first_interact_button.png", shot =>
        {
            // Left of the glyph the icon shows its orange tile, not a blank white square.
            var r = RectOf(panel.btnIcon!);
            var c = shot.GetPixel((int)(r.x + r.width * 0.2f), (int)r.center.Y);
            Check(c.r > 0.8f && c.g > 0.4f && c.g < 0.8f && c.b < 0.35f, $"the interact button's icon shows {c} where its orange tile belongs");
        });
        done.Add("interact button");
        App.Quit();
    }

    [WindowFact]
    public void A_guest_start_covers_the_empty_stage_and_the_hud_reads_on_white_ground()
    {
        bool loadingSeen = false;
        int frames = 0;
        void AtFrameEnd()
        {
            frames++;
            var gc = GameController.inst;
            if (gc == null || gc.CurrentMode != null || App.quitRequested) return;
            // Until a mode opens on the built map, the loading view hides the scene's empty stage.
            var view = UIController.inst?.GetComponentInChildren<LoadingView>(true);
            Check(view != null && view.gameObject.activeInHierarchy, $"frame {frames} shows the stage before the map is built");
            if (frames != 3) return;
            var shot = Graphics.device!.ReadPixels(null)!;
            Directory.CreateDirectory(GuestDriver.ShotDir);
            File.WriteAllBytes(Path.Combine(GuestDriver.ShotDir, "guest_start_loading.png"), shot.EncodeToPNG());
            var (_, high) = Range(shot, new UIRect(0, 0, 400, 200));
            Check(high < 60, $"frame 3 is not the loading view's dark ground (brightness up to {high:0})");
            loadingSeen = true;
        }
        GuestDriver.PlayAsGuest("behaviours.json", Path.Combine(root, "store"), 3000, touches, Walk, AtFrameEnd);
        Assert.Empty(failures);
        Assert.True(loadingSeen, "the map was in before frame 3: the loading view was not looked at");
        Assert.Equal(new[] { "labels", "check-in", "interact button" }, done);
    }
}
