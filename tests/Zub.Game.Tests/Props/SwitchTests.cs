/*
 * Presses numbered switches and checks when the props bound to them show or hide, with time moved
 * only by PropRig's hand-stepped clock. A switch has to exist before a prop binds to its number,
 * so tests create it first, then the prop, and then broadcast a mode. Offline, a press flips
 * isWork at once and the props 0.7 seconds later; online, it only sends a request, and the state
 * changes when OnUpdateLogic brings the room's echo. Numbers and bindings live in shared managers,
 * which the rig releases on disposal so that numbering starts at 1 again.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;
using static Zub.Game.Tests.Map.MapScene;

namespace Zub.Game.Tests.Props;

/// <summary>Numbered switches and the props they show and hide, offline and through a room, on a manual clock.</summary>
public sealed class SwitchTests : IDisposable
{
    private readonly PropRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// OnCreate with no saved data gives the switch the next number, which is 1 for the first one
    /// in a fresh rig.
    /// </summary>
    private SwitchLogicBehaviour NewSwitch()
    {
        var s = rig.Prop("switch", Vector3.Zero).AddComponent<SwitchLogicBehaviour>();
        s.OnCreate(null);
        return s;
    }

    /// <summary>
    /// Binds by number, so the switches must already exist. The default takes effect only when a
    /// mode is broadcast; until then the prop stays as created.
    /// </summary>
    private ActiveCtrBehaviour Controlled(bool shownAtStart, params int[] switches)
    {
        var c = rig.Prop("wall", Vector3.One).AddComponent<ActiveCtrBehaviour>();
        c.defaultActive = shownAtStart;
        foreach (int n in switches) c.AddCtrSwitch(n);
        return c;
    }

    [Fact]
    public void Switches_1_to_99_each_show_and_hide_their_own_prop_and_the_100th_is_refused()
    {
        // ToList runs the creation once; without it, each later pass over the query would make 99
        // more switches.
        var switches = Enumerable.Range(0, 99).Select(_ => NewSwitch()).ToList();
        Assert.Equal(Enumerable.Range(1, 99), switches.Select(s => s.indexNum));
        var props = switches.Select(s => Controlled(true, s.indexNum)).ToList();
        rig.Mode(GameController.GameMode.Play);
        // Presses the odd numbers only, so a switch that reached a neighbour's prop would break
        // the pattern: 1 hidden, 2 shown, 3 hidden.
        foreach (var s in switches.Where(s => s.indexNum % 2 == 1)) s.OnInteractive();
        rig.Seconds(0.75f);
        Assert.Equal(switches.Select(s => s.indexNum % 2 == 0), props.Select(p => p.gameObject.activeSelf));
        foreach (var s in switches.Where(s => s.indexNum % 2 == 1)) s.OnInteractive();
        rig.Seconds(0.75f);
        Assert.All(props, p => Assert.True(p.gameObject.activeSelf));

        Assert.True(SwitchLogicManager.Inst.IsOverMax(0));
        Assert.False(SwitchLogicManager.Inst.IsOverMax(99));
        Assert.True(PropNumbers.IsOverMax());
    }

    [Fact]
    public void An_offline_press_flips_the_state_at_once_and_the_props_0_7_seconds_later()
    {
        var s = NewSwitch();
        var wall = Controlled(true, s.indexNum);
        rig.Mode(GameController.GameMode.Play);
        s.OnInteractive();
        Assert.True(s.isWork);
        // Checks at 0.65 and 0.75 seconds bracket the 0.7-second delay, with three frames to spare
        // on either side.
        rig.Seconds(0.65f);
        Assert.True(wall.gameObject.activeSelf);
        rig.Seconds(0.1f);
        Assert.False(wall.gameObject.activeSelf);
    }

    [Fact]
    public void Two_quick_presses_flip_twice_each_after_its_own_delay()
    {
        var s = NewSwitch();
        var wall = Controlled(true, s.indexNum);
        rig.Mode(GameController.GameMode.Play);
        s.OnInteractive();
        // The presses fall at 0 and 0.3 seconds, so the flips are due at 0.7 and 1.0; the checks
        // at 0.75 and 1.05 each come just after one. The second press must neither cancel nor
        // delay the first.
        rig.Seconds(0.3f);
        s.OnInteractive();
        Assert.False(s.isWork);
        rig.Seconds(0.45f);
        Assert.False(wall.gameObject.activeSelf);
        rig.Seconds(0.3f);
        Assert.True(wall.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(GameController.GameMode.Edit)]
    [InlineData(GameController.GameMode.ResEdit)]
    public void A_press_whose_flip_is_still_waiting_when_play_ends_never_flips(GameController.GameMode mode)
    {
        var s = NewSwitch();
        // Hidden by default, so a flip that still came through would show it.
        var wall = Controlled(false, s.indexNum);
        rig.Mode(GameController.GameMode.Play);
        s.OnInteractive();
        rig.Seconds(0.3f);
        rig.Mode(mode);
        rig.Seconds(1f);
        Assert.Equal(0, s.PendingCount);
        // The editor shows controlled props whatever their default, so the wall is visible there
        // without a flip. In ResEdit it must stay hidden, and the pending count covers both cases.
        Assert.Equal(mode == GameController.GameMode.Edit, wall.gameObject.activeSelf);
    }

    [Fact]
    public void A_prop_bound_twice_to_one_switch_flips_once_per_press_and_one_on_two_switches_flips_for_each()
    {
        var a = NewSwitch();
        var b = NewSwitch();
        var both = Controlled(true, a.indexNum, b.indexNum);
        // Each call binds the prop to its switches again. A second entry in the listener list
        // would make one press flip the prop twice and leave it unchanged.
        both.RecoverLogic();
        both.RecoverLogic();
        Assert.Single(a.listenerList);
        rig.Mode(GameController.GameMode.Play);
        a.OnInteractive();
        rig.Seconds(0.75f);
        Assert.False(both.gameObject.activeSelf);
        // A press inverts the current state and does not set one of its own, so the second switch
        // shows what the first one hid.
        b.OnInteractive();
        rig.Seconds(0.75f);
        Assert.True(both.gameObject.activeSelf);
    }

    [Fact]
    public void Modes_show_controlled_props_in_the_editor_and_their_default_in_play()
    {
        var s = NewSwitch();
        var hidden = Controlled(false, s.indexNum);
        // No press is involved: the broadcast alone overrides the hidden default in the editor and
        // restores it in play.
        rig.Mode(GameController.GameMode.Edit);
        Assert.True(hidden.gameObject.activeSelf);
        Assert.True(s.numberShown);
        Assert.Equal("1", s.numberText);
        rig.Mode(GameController.GameMode.Play);
        Assert.False(hidden.gameObject.activeSelf);
        Assert.False(s.numberShown);
    }

    [Fact]
    public void Packing_takes_the_switch_control_off_every_shown_prop_below_and_unbinds_it()
    {
        var s = NewSwitch();
        var group = rig.Prop("group", Vector3.Zero);
        var inner = rig.Prop("inner", Vector3.One, group.transform).AddComponent<ActiveCtrBehaviour>();
        inner.AddCtrSwitch(s.indexNum);
        // The control sits on the child while the group is passed in, so the removal has to search
        // below it and also clear the switch's listener.
        SwitchLogicManager.Inst.RemoveActiveCtr(group);
        Assert.Null(group.GetComponentInChildren<ActiveCtrBehaviour>(true));
        Assert.Empty(s.listenerList);
    }

    [Fact]
    public void Binding_to_a_missing_switch_is_logged_and_ignored()
    {
        Logger.IsDebug = true;
        using var log = new LogCapture();
        // No switch 7 exists, so binding and unbinding must each log a line and return without
        // throwing.
        var c = Controlled(true, 7);
        c.RemoveSwitch(7);
        Assert.Contains("BindSwitch Error 不存在此开关:7", log.Lines);
        Assert.Contains("UnindSwitch Error 不存在此开关:7", log.Lines);
    }

    [Fact]
    public void A_number_held_twice_keeps_the_first_switch_and_a_destroyed_one_frees_its_number()
    {
        Logger.IsDebug = true;
        using var log = new LogCapture();
        var first = NewSwitch();
        var second = rig.Prop("again", Vector3.Zero).AddComponent<SwitchLogicBehaviour>();
        // Takes its number from saved data instead of OnCreate. Number 1 is taken, so the clash is
        // logged and the first switch stays registered.
        second.ParseAttr("{\"idx\":1}");
        Assert.Contains("创建相同开关", log.Lines);
        Assert.Same(first, SwitchLogicManager.Inst.GetSwitch(1));
        EngineObject.DestroyImmediate(first.gameObject);
        Assert.Null(SwitchLogicManager.Inst.GetSwitch(1));
        // The earlier attempt did not register this switch, so it has to read its number again
        // once that is free.
        second.ParseAttr("{\"idx\":1}");
        Assert.Same(second, SwitchLogicManager.Inst.GetSwitch(1));
    }

    [Fact]
    public void A_cleared_map_forgets_its_switches_but_numbering_goes_on_from_the_highest_seen()
    {
        Assert.True(rig.Map.Build(Doc(Node("1", type: 3, mod: 1018, attr: "{\"k\":13,\"v\":\"{\\\"idx\\\":40}\"}"))));
        Assert.Equal(new[] { 40 }, SwitchLogicManager.Inst.GetSwitchIndexList());
        Assert.True(rig.Map.Build(Doc()));
        Assert.Empty(SwitchLogicManager.Inst.GetSwitchIndexList());
        // The list of switches is empty after the second build, but the highest number seen, 40,
        // is kept, so the next is 41 and not 1.
        Assert.Equal(41, NewSwitch().indexNum);
    }

    [Fact]
    public void The_reset_before_a_rooms_states_reaches_props_an_earlier_press_hid()
    {
        Assert.True(rig.Map.Build(Doc(
            Node("1", type: 3, mod: 1018, attr: "{\"k\":13,\"v\":\"{\\\"idx\\\":1}\"}"),
            Node("2", attr: "{\"k\":12,\"v\":\"{\\\"dAct\\\":true,\\\"idxs\\\":[1]}\"}"))));
        var s = rig.Map.Registry.GetPropNodeById("1")!.GetComponent<SwitchLogicBehaviour>()!;
        var wall = rig.Map.Registry.GetPropNodeById("2")!.gameObject;
        rig.Mode(GameController.GameMode.Play);
        s.OnInteractive();
        rig.Seconds(0.75f);
        Assert.False(wall.activeSelf);
        // The wall is inactive at this point, so a reset that looked only at active props would
        // miss it. Both states are restored with no frame stepped.
        rig.Map.Registry.ResetPropsLogic();
        Assert.True(wall.activeSelf);
        Assert.False(s.isWork);
    }

    [Fact]
    public void Online_a_press_is_sent_half_a_second_later_and_applies_only_on_the_rooms_echo()
    {
        Logger.IsDebug = true;
        using var log = new LogCapture();
        var room = new Load.RecordingRoom();
        Seams.Register<IRoomClient>(room);
        // With the recording room registered and the guest flag set below, this client puts the
        // switch on its online path.
        new GameObject("ClientMgr").AddComponent<ClientMgr>();
        rig.Game.isGuest = true;
        var s = NewSwitch();
        var wall = Controlled(true, s.indexNum);
        rig.Mode(GameController.GameMode.Play);

        s.OnInteractive();
        rig.Seconds(0.45f);
        Assert.Empty(room.Sent);
        // Brings the clock to 0.55 seconds, just past the half-second wait; the check before it
        // was at 0.45.
        rig.Seconds(0.1f);
        var sent = Assert.Single(room.Sent);
        Assert.Contains("\"type\":1018", sent);
        Assert.Contains("{\\\"status\\\":1}", sent);
        // Sending alone must change neither the switch nor the wall.
        Assert.False(s.isWork);
        Assert.True(wall.gameObject.activeSelf);

        // The echo is applied within the call, without the 0.7-second delay of an offline press.
        s.OnUpdateLogic("{\"status\":1}");
        Assert.True(s.isWork);
        Assert.False(wall.gameObject.activeSelf);
        // The same status again must be logged and ignored; treating it as another flip would show
        // the wall.
        s.OnUpdateLogic("{\"status\":1}");
        Assert.False(wall.gameObject.activeSelf);
        Assert.Contains("SwitchLogicBehaviour OnUpdateLogic 出现两次一样的值", log.Lines);
    }

    [Fact]
    public void An_online_send_still_waiting_when_play_ends_is_not_sent()
    {
        var room = new Load.RecordingRoom();
        Seams.Register<IRoomClient>(room);
        new GameObject("ClientMgr").AddComponent<ClientMgr>();
        rig.Game.isGuest = true;
        var s = NewSwitch();
        rig.Mode(GameController.GameMode.Play);
        s.OnInteractive();
        // Leaves play before the half-second wait is over; the full second afterwards gives a send
        // that was not cancelled time to appear.
        rig.Seconds(0.2f);
        rig.Mode(GameController.GameMode.Edit);
        rig.Seconds(1f);
        Assert.Empty(room.Sent);
    }
}
