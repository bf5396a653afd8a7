using System.Collections;
using System.Numerics;
using Xunit;
using Zub.Desktop.Tests.Load;
using Zub.Desktop.Tests.Rendering;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop.Tests.Player;

/// <summary>
/// The props tour played as a guest in a real window: the player walks to each star and takes it
/// with the interact button, presses the switch and pushes against the map's edge. The pictures
/// are kept in the test output's "shots" folder for a look.
/// </summary>
public sealed class PropsTourWindowTests : IDisposable
{
    public static readonly string ShotDir = GuestDriver.ShotDir;
    private readonly string root = Path.Combine(Path.GetTempPath(), "zub-tour-" + Guid.NewGuid().ToString("N"));
    private readonly ScriptedTouchSource touches = new();
    private readonly List<string> failures = new();
    private readonly List<string> done = new();
    private float lowestToastAlpha = 1f;

    public PropsTourWindowTests()
    {
        HarnessRunTests.Fresh();
        Directory.CreateDirectory(root);
        Directory.CreateDirectory(ShotDir);
    }

    public void Dispose()
    {
        HarnessRunTests.Fresh();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private static PlayerControl? Player => GuestDriver.Player;

    private static GameObject Prop(string id) => PropNodeManager.Inst.GetPropNodeById(id)!.gameObject;

    private void Check(bool ok, string what)
    {
        if (!ok) failures.Add(what);
    }

    private static IEnumerator Shot(string name)
    {
        yield return new WaitForEndOfFrame();
        Screenshot.SaveScreen(Path.Combine(ShotDir, name));
    }

    /// <summary>Waits for the interact button, then taps it at its rectangle's centre through the touch road.</summary>
    private IEnumerator TapInteract(string what)
    {
        yield return GuestDriver.DeclineLightOffer(touches);
        for (int i = 0; i < 60 && !(PortalPlayPanel.Instance is { } p && p.gameObject.activeInHierarchy); i++) yield return null;
        var panel = PortalPlayPanel.Instance;
        if (panel == null || !panel.gameObject.activeInHierarchy)
        {
            failures.Add($"no interact button at {what}");
            yield break;
        }
        yield return null; // the trigger has put the button over the prop
        if (what == "star 3") yield return Shot("tour_at_star.png");
        var rect = panel.PlayBtn!.GetComponent<RectTransform>()!.screenRect;
        var centre = rect.center;
        Check(centre.X > 0 && centre.X < Screen.width && centre.Y > 0 && centre.Y < Screen.height, $"the interact button at {what} is off screen: {rect}");
        var hit = EventSystem.Raycast(centre);
        Check(hit != null && hit.transform.IsChildOf(panel.PlayBtn.transform), $"the interact button at {what} is covered by {hit?.name}");
        touches.Down(5, centre);
        yield return null;
        yield return null;
        touches.Up(5);
        yield return null;
    }

    private IEnumerator Tour()
    {
        var player = Player!;
        yield return GuestDriver.Settle();
        yield return Shot("tour_guest_start.png");
        yield return GuestDriver.DeclineLightOffer(touches);
        yield return Shot("tour_hud.png");

        // The stars: one alone, then a group of two that one pick takes whole.
        foreach (var (star, alsoTaken) in new[] { ("3", ""), ("5", "6") })
        {
            var go = Prop(star);
            yield return GuestDriver.WalkTo(go.transform.position);
            yield return TapInteract("star " + star);
            // The avatar's body layer (0) shows the player's own pick-up move while the star hops.
            Check(player.playerAnim?.GetCurrentStateName(0) == "pickup", $"the player does not play its pick-up move at star {star}");
            for (int i = 0; i < 120 && go.activeInHierarchy; i++) yield return null;
            Check(!go.activeInHierarchy, $"star {star} is still drawn after its pick-up");
            if (alsoTaken != "") Check(!Prop(alsoTaken).activeInHierarchy, $"star {alsoTaken} of the group is still drawn");
            done.Add("star " + star);
        }
        yield return Shot("tour_stars_taken.png");
        Check(!Prop("7").activeInHierarchy, "the wall the stars open still stands");

        // The switch hides the red wall it controls.
        var wall = Prop("14");
        Check(wall.activeInHierarchy, "the switch's wall is not there before the press");
        yield return GuestDriver.WalkTo(Prop("13").transform.position, 1.3f);
        for (int i = 0; i < 10; i++) yield return null;
        yield return Shot("tour_switch.png");
        yield return TapInteract("the switch");
        for (int i = 0; i < 90 && wall.activeInHierarchy; i++) yield return null;
        Check(!wall.activeInHierarchy, "the switch did not hide its wall");
        done.Add("switch");

        // The map's edge: pushed for two seconds, its toast stays on screen.
        var edge = new Vector3(GameConsts.width / 2f - 3f, 1f, player.transform.position.Z);
        player.transform.position = edge;
        player.Character.Teleport(edge);
        yield return null;
        var group = Toaster.toaster!.group!;
        float pushed = 0, started = -1;
        while (pushed < 2.6f)
        {
            player.Move(new Vector2(Vector3.Dot(Vector3.UnitX, player.transform.right), Vector3.Dot(Vector3.UnitX, player.transform.forward)) * 100f);
            if (started < 0 && Toaster.toaster.textField?.text == PlayerControl.AirWallToast) started = pushed;
            if (started >= 0 && pushed - started > Toaster.FadeIn + 0.1f) lowestToastAlpha = Math.Min(lowestToastAlpha, group.alpha);
            pushed += GameTime.deltaTime;
            yield return null;
        }
        Check(started >= 0, "the edge's toast never showed");
        Check(Toaster.toaster.gameObject.activeInHierarchy, "the toast is not in the drawn hierarchy");
        yield return Shot("tour_edge_toast.png");
        player.Move(Vector2.Zero);
        done.Add("edge");
        App.Quit();
    }

    [WindowFact]
    public void A_guest_takes_every_star_presses_the_switch_and_reads_the_edge_toast()
    {
        int frames = 0;
        void AtFrameEnd()
        {
            // The guest's first frames, before the map is in: nothing of the editor shows.
            if (++frames is not (3 or 8)) return;
            if (frames == 3) Screenshot.SaveScreen(Path.Combine(ShotDir, "guest_first_frames.png"));
            Check(UIController.inst?.editPanel is not { } edit || !edit.gameObject.activeInHierarchy, $"the editor's bar shows in frame {frames}");
            Check(CleanPanel.Instance is not { } clean || !clean.gameObject.activeInHierarchy, $"the editor's clean-view button shows in frame {frames}");
        }
        GuestDriver.PlayAsGuest("props_tour.json", Path.Combine(root, "store"), 4000, touches, Tour, AtFrameEnd);
        Assert.Empty(failures);
        Assert.Equal(new[] { "star 3", "star 5", "switch", "edge" }, done);
        Assert.True(lowestToastAlpha > 0.5f, $"the edge's toast faded to {lowestToastAlpha} while the wall was pushed");
        Assert.True(File.Exists(Path.Combine(ShotDir, "tour_edge_toast.png")));
    }
}
