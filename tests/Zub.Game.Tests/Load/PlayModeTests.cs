/*
 * Runs the play modes on a scene built by hand. The constructor wires one fake player, camera, air
 * wall and HUD into all three modes; tests switch modes through GameController and read what the
 * fakes recorded. Time passes only through loop.Step on a manual clock, so the two-second delay
 * before the player appears is tested without waiting. Much of the state is static, so it is reset
 * before the scene is built and again in Dispose.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Load;

public sealed class PlayModeTests : IDisposable
{
    private sealed class FakePlayer : Component, IPlayModePlayer
    {
        public readonly List<string> Calls = new();
        public Vector2 LastMove;
        public Transform? model;
        public void ReturnToPos() => Calls.Add("ReturnToPos");
        /// <summary>
        /// Logs only whether a camera was given: "SetFollowCamera:True" means it was not null.
        /// </summary>
        public void SetFollowCamera(Component? cam) => Calls.Add("SetFollowCamera:" + (cam != null));
        public void Move(Vector2 move) => LastMove = move;
        /// <summary>
        /// Constantly false, so the modes see a standing player; the check of the avatar's facing
        /// depends on it.
        /// </summary>
        public bool IsMoving => false;
        public Transform? Model => model;
        public bool IsOnBoard => false;
    }

    private sealed class FakeHud : Panel, IPlayHud
    {
        public PlayButtons Buttons;
        public int Music;
        public void SetButtons(PlayButtons buttons) => Buttons = buttons;
        public void PlayBGMusic() => Music++;
        public void SetFlyBan() { }
    }

    /// <summary>The stick takes the left 300 pixels and turns a touch into its offset from (100, 100), in hundreds.</summary>
    private sealed class FakeStick : IJoyStick
    {
        public int Resets;
        public bool InRange(Vector2 p) => p.X < 300;
        public Vector2 GetMove(Vector2 p) => (p - new Vector2(100, 100)) / 100;
        public void ResetStick() => Resets++;
    }

    private readonly GameLoop loop = new(new ManualClock());
    private readonly GameController gc;
    private readonly FakePlayer player;
    private readonly FakeHud hud;
    private readonly Button quitButton;
    private readonly Camera main;
    private readonly GameObject airWall = new("AirWall");
    /// <summary>
    /// Each SetMoveSelfBehavior call as (isOn, resetPose), in order.
    /// </summary>
    private readonly List<(bool, bool)> moveSelf = new();
    /// <summary>
    /// The room menu adds 1 and the listener of the exit test adds 100, so the total tells which of
    /// them ran.
    /// </summary>
    private int quits;

    public PlayModeTests()
    {
        World.Reset();
        MessageHelper.Cleanup();
        ShotLayers.Define();
        main = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var root = new GameObject("GameController");
        // The mode objects are placed under the root before GameController is added; the wiring
        // below already needs its three mode properties to be set.
        foreach (var t in new[] { typeof(EditModeController), typeof(PlayModeController), typeof(GuestPlayModeController), typeof(PortalPlayModeController) })
            new GameObject(t.Name, root.transform).AddComponent(t);
        gc = root.AddComponent<GameController>();
        gc.gizmoRoot = new GameObject("Gizmos");
        AudioController.Create(); // the map music the portal trip stops
        player = new GameObject("Player").AddComponent<FakePlayer>();
        player.gameObject.SetActive(false);
        var follow = new GameObject("PlayCamera").AddComponent<Camera>();
        follow.enabled = false;
        // The modes share these objects, so a change of mode acts on the same player, camera and
        // wall.
        foreach (var m in new PlayModeController[] { gc.PlayMode!, gc.GuestPlayMode!, gc.PortalPlayMode! })
        {
            m.player = player;
            m.cam = follow;
            m.airWall = airWall;
            m.camRotSpeed = 10;
        }
        airWall.SetActive(false);
        var ui = new GameObject("UI").AddComponent<UIController>();
        hud = new GameObject("PlayPanel").AddComponent<FakeHud>();
        ui.playPanel = hud;
        ui.menuPanel = new GameObject("MenuPanel").AddComponent<Panel>();
        ui.quitPanel = new GameObject("QuitPanel").AddComponent<Panel>();
        quitButton = new GameObject("Button", ui.quitPanel.transform).AddComponent<Button>();
        Seams.Register<IMovingProps>(new MovingProps(moveSelf));
        Seams.Register<IRoomMenu>(new RoomMenu(() => quits++));
    }

    private sealed class MovingProps(List<(bool, bool)> calls) : IMovingProps
    {
        public void SetMoveSelfBehavior(bool isOn, bool resetPose) => calls.Add((isOn, resetPose));
    }

    private sealed class RoomMenu(Action open) : IRoomMenu
    {
        public void Open() => open();
    }

    public void Dispose()
    {
        MessageHelper.Cleanup();
        ClassInstanceManager.Release();
        World.Reset();
    }

    /// <summary>
    /// The small margin keeps rounding in the running sum from adding a step: 0.2 gives four steps
    /// of 0.05, at 0, 0.05, 0.1 and 0.15.
    /// </summary>
    private void Seconds(float s)
    {
        for (float t = 0; t < s - 1e-4f; t += 0.05f) loop.Step(0.05f);
    }

    /// <summary>
    /// Tells whether the main camera draws the layer, by testing its bit in the mask: layer 3 is 1
    /// &lt;&lt; 3 = 8.
    /// </summary>
    private bool Shot(int layer) => (main.cullingMask & (1 << layer)) != 0;

    [Fact]
    public void Play_turns_the_scene_to_playing_and_back_and_shows_the_player_two_seconds_in()
    {
        int shotExclude = ShotLayers.Get(ShotLayers.ShotExclude);
        gc.ToPlayMode();
        Assert.False(Shot(shotExclude));
        Assert.True(gc.PlayMode!.cam!.enabled);
        Assert.True(airWall.activeSelf);
        Assert.False(gc.gizmoRoot!.activeSelf);
        Assert.True(hud.IsActive);
        Assert.False(UIController.inst!.quitPanel!.IsActive);
        Assert.Equal(new[] { (true, false) }, moveSelf);
        // The list pins the order as well: the player is put back in place before the camera
        // starts to follow.
        Assert.Equal(new[] { "ReturnToPos", "SetFollowCamera:True" }, player.Calls);
        Assert.Equal(1, hud.Music);

        // 1.9 s and then 2.1 s enclose the two-second mark from both sides.
        Seconds(1.9f);
        Assert.False(player.gameObject.activeSelf);
        Seconds(0.2f);
        Assert.True(player.gameObject.activeSelf);

        // Leaving play must undo each change: layer, camera, player, wall and HUD.
        gc.ToEditMode(GameController.GameMode.Edit);
        Assert.True(Shot(shotExclude));
        Assert.False(gc.PlayMode.cam.enabled);
        Assert.False(player.gameObject.activeSelf);
        Assert.False(airWall.activeSelf);
        Assert.False(hud.IsActive);
    }

    [Fact]
    public void Play_ended_within_two_seconds_never_shows_the_player_even_when_it_starts_again()
    {
        gc.ToPlayMode();
        Seconds(1f);
        gc.ToEditMode(GameController.GameMode.Edit);
        // Short enough that the first start's two seconds are still running when play begins
        // again.
        Seconds(0.5f);
        gc.ToPlayMode();
        Seconds(1f); // 2.5 s after the first start, 1 s after the second
        Assert.False(player.gameObject.activeSelf);
        // Now 2.1 s after the second start, so that start's own delay has passed.
        Seconds(1.1f);
        Assert.True(player.gameObject.activeSelf);
    }

    public enum Play { Test, Guest, PortalGuest, PortalOwner }

    [Theory]
    [InlineData(Play.Test, false, false, false)]
    [InlineData(Play.Guest, true, true, true)]
    [InlineData(Play.PortalGuest, true, true, true)]
    [InlineData(Play.PortalOwner, true, false, false)]
    public void Each_play_mode_shows_its_buttons_and_its_own_exit(Play play, bool quitShown, bool roomButtons, bool exitIsRoomMenu)
    {
        quitButton.onClick.AddListener(() => quits += 100); // the editor's listener, replaced by the play exits
        switch (play)
        {
            case Play.Test: gc.ToPlayMode(); break;
            case Play.Guest: gc.ToGuestPlayMode(); break;
            // Going through guest play first leaves the guest state set when the portal mode
            // begins; the owner's case sets isGuest to false by hand. The portal mode's buttons
            // and exit differ by that state.
            case Play.PortalGuest: gc.ToGuestPlayMode(); gc.ToPortalMode(); break;
            case Play.PortalOwner: gc.isGuest = false; gc.ToPortalMode(); break;
        }
        var b = hud.Buttons;
        Assert.Equal(play == Play.Test, b.Return);
        Assert.Equal(play != Play.Test, b.Retry);
        Assert.True(b.Foot && b.ScreenShot);
        Assert.Equal(roomButtons, b.Chat && b.Invite && b.Emote && b.Talk);
        // The line above only shows that not all four are on when roomButtons is false; this one
        // demands that none is.
        Assert.False(!roomButtons && (b.Chat || b.Invite || b.Emote || b.Talk));
        Assert.Equal(quitShown, UIController.inst!.quitPanel!.IsActive);
        Assert.False(UIController.inst.menuPanel!.IsActive);

        if (play == Play.Test) return; // test play's way back is the HUD's return button
        quitButton.Click();
        // Zero for the portal owner means that neither the room menu nor the editor's listener
        // ran: that exit leads back to the owner's own map.
        Assert.Equal(exitIsRoomMenu ? 1 : 0, quits);
        if (play is Play.PortalGuest or Play.PortalOwner) Assert.Equal(0, gc.playerSpawnId);
    }

    /// <summary>
    /// The movement (dx, dy) is given separately and not worked out from earlier positions, so a
    /// test must pass it for a touch that turns the view.
    /// </summary>
    private static Touch T(int finger, float x, float y, TouchPhase phase, float dx = 0, float dy = 0) =>
        new(finger, new Vector2(x, y), new Vector2(dx, dy), phase);

    [Fact]
    public void One_finger_drives_the_stick_and_another_turns_the_view_each_by_its_own_id()
    {
        gc.ToPlayMode();
        // A child of the player, so it turns along with the player unless the handler turns it
        // back.
        var model = new GameObject("Model", player.transform);
        player.model = model.transform;
        var pivot = new GameObject("Pivot");
        gc.PlayMode!.limiter = new RotationLimiter { pivot = pivot.transform, min = -60, max = 60 };
        var stick = new FakeStick();
        var h = (PlayModeHandler)gc.PlayMode.GetHandler();
        h.joyStickOverride = stick;
        Seconds(2.1f); // the player is shown
        loop.Step(0.1f); // frame time 0.1 s: s = 10 * 0.1 = 1 degree per pixel

        // X = 100 lies in the stick's range (below 300), so finger 3 takes the stick; finger 5 at
        // 900 is outside it and takes the view.
        h.OnTouchBegin(T(3, 100, 100, TouchPhase.Began));
        h.OnTouchBegin(T(5, 900, 400, TouchPhase.Began));
        Assert.Equal((3f, 5f), (h.moveTouchId, h.rotTouchId));

        // (600 - 100) / 100 = 5 across and (100 - 100) / 100 = 0 up.
        h.OnTouchStay(T(3, 600, 100, TouchPhase.Moved)); // off the stick's range, still the stick's finger
        Assert.Equal(new Vector2(5, 0), player.LastMove);
        // At one degree per pixel, 20 pixels across turn the player by 20 degrees and 10 pixels up
        // tilt the pivot by -10, well within the limiter's -60 to 60.
        h.OnTouchStay(T(5, 920, 410, TouchPhase.Moved, dx: 20, dy: 10));
        var yaw = MathUtil.ToEuler(player.transform.rotation).Y;
        Assert.Equal(20f, yaw, 2);
        Assert.Equal(0f, MathUtil.ToEuler(model.transform.rotation).Y is var m && m > 180 ? m - 360 : m, 2); // the standing avatar keeps facing the same way
        // Euler angles may come back as 0 to 360, so a value above 180 is shifted: 350 - 360 =
        // -10.
        Assert.Equal(-10f, pivot.transform.localEulerAngles.X is var x && x > 180 ? x - 360 : x, 2);

        // A cancelled touch arrives through OnTouchStay and must end like a lifted one: movement
        // zeroed, the stick reset once and the id back to -1, which means no finger.
        h.OnTouchStay(T(3, 600, 100, TouchPhase.Canceled));
        Assert.Equal(Vector2.Zero, player.LastMove);
        Assert.Equal((-1f, 1), (h.moveTouchId, stick.Resets));
        h.OnTouchStay(T(5, 920, 410, TouchPhase.Ended));
        Assert.Equal(-1f, h.rotTouchId);
        h.OnTouchStay(T(7, 50, 50, TouchPhase.Moved)); // a finger that never began here is ignored
        Assert.Equal(Vector2.Zero, player.LastMove);
    }

    [Theory]
    [InlineData(false, typeof(PlayModeController))]
    [InlineData(true, typeof(GuestPlayModeController))]
    public void The_way_back_from_a_portal_map_rebuilds_the_first_map_and_plays_it_as_before(bool guest, Type back)
    {
        LibraryContent.CreateLibrary();
        LibraryController.LoadItemTable();
        var stage = StageData.Create();
        stage.stageId = 1;
        GameUtils.stage = stage;
        // The document that the exit rebuilds from. Nothing is built from it before GoExit, so
        // nodes "1" and "2" can only come from the way back.
        gc.OriginalMapJsonData = Map.MapScene.Doc(Map.MapScene.Node("1"), Map.MapScene.Node("2", p: "3.0000, 0.0000, 0.0000"));
        gc.isGuest = guest;
        gc.ToPortalMode();
        // Stands for the portal map's content. It has no PropNode, so if it were still there the
        // check of the children below would fail on it.
        new GameObject("portal prop", stage.GetPrefabNode());

        gc.PortalPlayMode!.GoExit();

        Assert.IsType(back, gc.CurrentMode);
        Assert.Equal(guest, gc.isGuest);
        Assert.Equal(PortalState.Prepare, gc.curProtalState);
        Assert.Equal(new[] { "1", "2" }, stage.GetPrefabNode().Children.Select(c => c.gameObject.GetComponent<PropNode>()!.onlyid));
        // The stage is held in a static and would otherwise be found by the next test.
        GameUtils.stage = null;
    }
}
