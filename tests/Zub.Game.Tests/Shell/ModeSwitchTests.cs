/*
 * Exercises the game controller's mode switching, prefab counting and online check without loading
 * a scene. The constructor hangs one object per mode under the controller's root and listens for
 * ChangeMode. Recorder modes write their start and end into the same calls list as that listener,
 * so a single comparison checks the order of all three events. Dispose clears the listeners and
 * singletons for the next test.
 */
using Xunit;
using Zub.Engine;
using GameMode = Zub.Game.GameController.GameMode;

namespace Zub.Game.Tests.Shell;

public sealed class ModeSwitchTests : IDisposable
{
    private readonly List<string> calls = new();
    private readonly GameController gc;

    public ModeSwitchTests()
    {
        World.Reset();
        MessageHelper.Cleanup();
        var root = new GameObject("GameController");
        // The modes are added before the controller, since it looks them up among its children
        // when it is created.
        foreach (var t in new[] { typeof(EditModeController), typeof(PackModeController), typeof(ResEditModeController),
                     typeof(PlayModeController), typeof(GuestPlayModeController), typeof(PortalPlayModeController) })
            new GameObject(t.Name, root.transform).AddComponent(t);
        gc = root.AddComponent<GameController>();
        _ = StageNodeManager.inst; // the moving props' registry, as the map scene makes it
        MessageHelper.AddListener<GameMode>(MessageName.ChangeMode, m => calls.Add("ChangeMode:" + m));
    }

    public void Dispose()
    {
        MessageHelper.Cleanup();
        ClassInstanceManager.Release();
    }

    private sealed class Recorder : ModeController
    {
        /// <summary>
        /// Filled in by MakeRecorder after AddComponent, so a recorder must not be started before
        /// that returns.
        /// </summary>
        public List<string> Calls = null!;
        public string Tag = "";
        public override void OnModeStart() => Calls.Add(Tag + ".start");
        public override void OnModeEnd() => Calls.Add(Tag + ".end");
        public override InputHandler GetHandler() => new PlayModeHandler(null!);
    }

    private Recorder MakeRecorder(string tag)
    {
        var r = new GameObject(tag).AddComponent<Recorder>();
        r.Calls = calls;
        r.Tag = tag;
        return r;
    }

    [Fact]
    public void Creation_sets_the_frame_rate_and_finds_each_mode_by_its_own_type()
    {
        Assert.Same(gc, GameController.inst);
        Assert.Equal(60, App.targetFrameRate);
        Assert.Equal(0, App.vSyncCount);
        Assert.IsType<EditModeController>(gc.EditMode);
        Assert.IsType<PackModeController>(gc.PackMode);
        Assert.IsType<PlayModeController>(gc.PlayMode);
        Assert.IsType<GuestPlayModeController>(gc.GuestPlayMode);
        Assert.IsType<PortalPlayModeController>(gc.PortalPlayMode);
        Assert.IsType<ResEditModeController>(gc.ResEditMode);
        Assert.Equal(GameMode.Edit, gc.gameMode);
    }

    [Fact]
    public void Switching_ends_the_old_mode_starts_the_new_then_broadcasts_once()
    {
        var a = MakeRecorder("a");
        var b = MakeRecorder("b");
        gc.SwitchToMode(a);
        gc.SwitchToMode(b);
        gc.SwitchToMode(b); // the running mode is ended and started again
        // SwitchToMode swaps the controller but leaves gameMode alone, so each broadcast still
        // carries the default Edit.
        Assert.Equal(new[] { "a.start", "ChangeMode:Edit", "a.end", "b.start", "ChangeMode:Edit", "b.end", "b.start", "ChangeMode:Edit" }, calls);
        Assert.Same(b, gc.CurrentMode);
    }

    [Fact]
    public void Listeners_see_the_new_game_mode_and_pack_mode_keeps_the_edit_mode()
    {
        gc.ToEditMode(GameMode.ResEdit);
        gc.ToPackMode();
        Assert.Equal(GameController.SpecialMode.Pack, gc.specialMode);
        Assert.Same(gc.PackMode, gc.CurrentMode);
        // Pack mode left gameMode at ResEdit, so passing it back returns to the mode that was
        // active before packing.
        gc.ToEditMode(gc.gameMode);
        Assert.Equal(GameController.SpecialMode.None, gc.specialMode);
        Assert.Same(gc.ResEditMode, gc.CurrentMode);
        gc.ToPlayMode();
        Assert.False(gc.isGuest);
        gc.ToGuestPlayMode();
        Assert.True(gc.isGuest);
        // A non-zero start makes the reset by ToPortalMode visible.
        gc.playerSpawnId = 4;
        gc.ToPortalMode();
        Assert.Equal(0, gc.playerSpawnId);
        // Pack mode broadcasts the unchanged ResEdit, hence three in a row, and guest play
        // broadcasts Play just as normal play does.
        Assert.Equal(new[] { "ChangeMode:ResEdit", "ChangeMode:ResEdit", "ChangeMode:ResEdit", "ChangeMode:Play", "ChangeMode:Play", "ChangeMode:Portal" }, calls);
    }

    [Theory]
    [InlineData(GameMode.Play)]
    [InlineData(GameMode.Portal)]
    public void ToEditMode_with_a_play_mode_only_records_it(GameMode mode)
    {
        gc.ToEditMode(GameMode.Edit);
        // Drops the broadcast from entering Edit, so that an empty list means the second call sent
        // nothing.
        calls.Clear();
        gc.ToEditMode(mode);
        Assert.Equal(mode, gc.gameMode);
        Assert.Same(gc.EditMode, gc.CurrentMode);
        Assert.Empty(calls);
    }

    [Fact]
    public void Each_switch_hands_the_dispatcher_the_new_mode_s_handler()
    {
        // Assigned here because the constructor sets no receiver; the other tests switch modes
        // without one.
        gc.receiver = new GameObject("InputReceiver").AddComponent<InputReceiver>();
        gc.ToPlayMode();
        var first = Assert.IsType<PlayModeHandler>(gc.receiver.handler);
        Assert.Same(gc.PlayMode, first.controller);
        gc.ToPlayMode();
        // Entering the running mode again still replaces the handler, so no state of the old one
        // carries over.
        Assert.NotSame(first, gc.receiver.handler);
        gc.ToPackMode();
        Assert.IsType<PackModeHandler>(gc.receiver.handler);
        gc.ToEditMode(GameMode.ResEdit);
        Assert.IsType<ResEditModeHandler>(gc.receiver.handler);
    }

    [Fact]
    public void Play_modes_make_a_fresh_handler_on_each_call()
    {
        Assert.NotSame(gc.PlayMode!.GetHandler(), gc.PlayMode.GetHandler());
        Assert.IsType<PackModeHandler>(gc.PackMode!.GetHandler());
    }

    /// <summary>
    /// From 3 below the limit, adding 5 as a creation would end 2 above it, so it is refused and
    /// the count stays. The same 5 with isCreat false is counted anyway, though the result is still
    /// false. Adding 3 lands exactly on the limit and is allowed.
    /// </summary>
    [Theory]
    // start count, add, isCreat -> result, count after (relative to max)
    [InlineData(-3, 5, true, false, -3)]
    [InlineData(-3, 5, false, false, 2)]
    [InlineData(-3, 3, true, true, 0)]
    [InlineData(-10, 1, true, true, -9)]
    public void AddPrefabCount_refuses_creation_beyond_the_limit(int startFromMax, int add, bool isCreat, bool expected, int endFromMax)
    {
        var toasts = new List<string>();
        var toaster = RecordingToasts.Install(toasts.Add);
        try
        {
            // Brings the count to its start value with isCreat false, which is never refused.
            gc.AddPrefabCount(gc.max + startFromMax, false);
            Assert.Equal(expected, gc.AddPrefabCount(add, isCreat));
            Assert.Equal(gc.max + endFromMax, gc.PrefabCount);
            // The toast belongs to refused creations alone: the second row also returns false but
            // must stay silent.
            Assert.Equal(!expected && isCreat, toasts.Contains(GameController.PrefabLimitText));
        }
        finally { toaster.Shown -= toasts.Add; }
    }

    /// <summary>
    /// A null room mode stands for no online data at all. For a guest, 3 is the one value here that
    /// turns online mode off; without a guest the result is false whatever the room mode.
    /// </summary>
    [Theory]
    [InlineData(false, null, false)]
    [InlineData(false, 1, false)]
    [InlineData(true, null, true)]
    [InlineData(true, 1, true)]
    [InlineData(true, 5, true)]
    [InlineData(true, 3, false)]
    public void Online_mode_is_a_guest_outside_a_no_room_map(bool guest, int? roomMode, bool expected)
    {
        gc.isGuest = guest;
        gc.onLineDataInfo = roomMode is { } m ? new OnLineDataInfo { roomMode = m } : null;
        Assert.Equal(expected, gc.IsOnlineMode());
    }
}
