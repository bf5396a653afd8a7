/*
 * Exercises the pages of SetMovePanel, which edit the movement, initial state, switch, collect and
 * full-room settings of one prop. A test creates props through EditPanelScene, opens the dialog
 * with OpenSettings, changes page with Tab and taps widgets, then inspects the behaviour component
 * on the prop. RoundTrip sends the prop through its JSON record and builds a second prop, which
 * shows that a setting is saved and read back. Some tests then point the dialog at that copy or
 * switch to play mode to see the setting take effect.
 */
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Editor;

/// <summary>The behaviour settings tabs driven by taps on their widgets; what they write survives the map document.</summary>
public sealed class BehaviourSettingsTests : IDisposable
{
    private readonly EditPanelScene ui = new();
    private BasicEditPanel Panel => ui.Panel;

    public void Dispose() => Engine.Input.Reset();

    private GameObject Create(int item) => ui.Create(item);

    /// <summary>Selects the prop and opens its settings through the settings button.</summary>
    private SetMovePanel OpenSettings(GameObject prop)
    {
        Panel.Show(prop);
        ui.Scene.Step();
        // The dialog instance is read only after this tap, which is what opens it.
        ui.Tap(SetButtomPanel.Instance!.openViewBtn!);
        var dialog = SetMovePanel.Instance!;
        Assert.True(dialog.gameObject.activeInHierarchy);
        return dialog;
    }

    private void Tab(SetMovePanel dialog, SetMovePanel.Model tab)
    {
        // The enum value indexes both the tab buttons and the pages, so the enum and the two lists
        // must keep the same order.
        ui.Tap(dialog.tagBtns[(int)tab]);
        Assert.Equal(tab, dialog.curModle);
        Assert.True(dialog.modles[(int)tab].gameObject.activeInHierarchy);
    }

    /// <summary>The prop's record written as the map document writes it, and a prop built back from it.</summary>
    private (NodeData record, GameObject copy) RoundTrip(GameObject prop)
    {
        // Going through text means that only what the JSON carries can reach the copy. The copy is
        // placed on the current stage beside the source prop, so tests that go on to play mode
        // destroy it first.
        var json = MapJson.Serialize(prop.GetComponent<PropNode>()!.ToData());
        var record = MapJson.Deserialize<NodeData>(json)!;
        var copy = SceneParser.SetNode(GameUtils.GetStage()!.GetPrefabNode()!, record);
        return (record, copy);
    }

    /// <summary>
    /// A missing mark counts as not shown. activeSelf ignores the parents, so a mark on a page that
    /// is hidden can still count as shown.
    /// </summary>
    private static bool Shown(GameObject? mark) => mark is { activeSelf: true };

    [Fact]
    public void Spin_bob_and_path_taps_write_one_self_movement_that_reads_back()
    {
        var cube = Create(EditDesktopInput.CubeItemId);
        var dialog = OpenSettings(cube);
        Assert.Equal(SetMovePanel.Model.Rotate, dialog.curModle);
        var rotate = (RotatePanel)dialog.modles[0];
        // With no movement component yet, the page marks the first speed and the second axis as
        // its defaults.
        Assert.True(Shown(rotate.speedImages[0]) && Shown(rotate.axisImages[1]));

        // Stop on a prop without movement adds nothing; an axis choice always does, switched off.
        ui.Tap(rotate.stopBtn!);
        Assert.Null(cube.GetComponent<MoveSelfBehavior>());
        ui.Tap(rotate.xBtn!);
        var move = cube.GetComponent<MoveSelfBehavior>()!;
        Assert.False(move.enabled);
        // The stage's list must hold this very component, so the check is by reference and not by
        // equal values.
        Assert.Contains(StageNodeManager.inst.moveSelfList, e => ReferenceEquals(e.m, move));
        ui.Tap(rotate.fastBtn!);
        // Comparing the whole row proves that choosing fast also cleared the other marks.
        Assert.Equal(new[] { false, true, false, false }, rotate.speedImages.Select(Shown));

        Tab(dialog, SetMovePanel.Model.UpDown);
        ui.Tap(((UpDownModle)dialog.modles[1]).normalBtn!);
        Tab(dialog, SetMovePanel.Model.Move);
        var path = (MoveModle)dialog.modles[2];
        ui.Tap(path.addNodeBtn!);
        ui.Tap(path.addNodeBtn!);
        ui.Tap(path.slowBtn!);
        ui.Tap(path.turnToggle!);
        Assert.Equal("2", path.countText!.text);
        // Three pages have now written settings, and all of them must land in the same component.
        Assert.Single(cube.GetComponents<MoveSelfBehavior>());
        // The tuple is rotation speed, axis, bob, path speed and turning, as left by the taps on
        // x, fast, normal, slow and the turn toggle.
        Assert.Equal((45, 1, 2, 1, true), (move.curRotStatus, move.curRotAxis, move.curUpDownStatus, move.curMoveStatus, move.isTurn));

        // The second waypoint dragged 3 units along x (its marker is what the editor moves).
        var marker = move.MoveDataList[1].bev!;
        Assert.Same(move, marker.GetComponent<IPathMarker>()!.Owner);
        marker.transform.position += new System.Numerics.Vector3(3, 0, 0);
        ui.Scene.Edit.SetMoveNodeClear(null);
        var (record, copy) = RoundTrip(cube);
        Assert.Contains(record.attr!, a => a.k == (int)BehaviorKey.Move);
        var back = copy.GetComponent<MoveSelfBehavior>()!;
        // The same five values must come back, plus the count of the two waypoints.
        Assert.Equal((45, 1, 2, 1, true, 2), (back.curRotStatus, back.curRotAxis, back.curUpDownStatus, back.curMoveStatus, back.isTurn, back.nodeCount));

        // Reopened, the tabs show the prop's values.
        dialog.SetBehaviour(copy);
        // Stored values and mark positions differ: speed 45 lights mark 1, and axis value 1 lights
        // mark 0.
        Assert.True(Shown(rotate.speedImages[1]) && Shown(rotate.axisImages[0]));
        Tab(dialog, SetMovePanel.Model.Move);
        Assert.True(path.turnToggle!.isOn);
        Assert.True(Shown(path.images[3]));

        // In play the prop sets off along its path.
        EngineObject.DestroyImmediate(copy);
        float x = cube.transform.position.X;
        ui.Scene.Gc.ToPlayMode();
        ui.Scene.Step(60);
        // The component was added switched off by the axis tap, so it is play mode that enables
        // it.
        Assert.True(move.enabled);
        Assert.NotEqual(x, cube.transform.position.X);
    }

    [Fact]
    public void A_path_takes_99_nodes_refuses_the_100th_and_empties_to_a_disabled_remove_button()
    {
        var cube = Create(EditDesktopInput.CubeItemId);
        var dialog = OpenSettings(cube);
        Tab(dialog, SetMovePanel.Model.Move);
        var path = (MoveModle)dialog.modles[2];
        Assert.False(path.subNodeBtn!.interactable);
        Assert.False(Shown(path.subNodeImage));
        // With no nodes the remove button is no empty box: its sign stays, dimmed.
        var sign = path.subNodeBtn.GetComponentInChildren<Text>(true)!;
        Assert.True(sign.gameObject.activeInHierarchy && sign.text.Length > 0, "the remove button shows no sign");
        Assert.Equal(MoveModle.DimSign, sign.color);
        Assert.Equal(UISkin.TextColor, path.addNodeBtn!.GetComponentInChildren<Text>(true)!.color);
        // Goes exactly to the limit: all 99 taps are accepted, and the add mark then disappears.
        for (int i = 0; i < 99; i++) ui.Tap(path.addNodeBtn!);
        Assert.Equal("99", path.countText!.text);
        Assert.False(Shown(path.addNodeImage));
        // Discards any earlier toast, so the one read next comes from the refused tap.
        ui.Scene.TakeToast();
        ui.Tap(path.addNodeBtn!);
        Assert.Equal(MoveModle.MaxNodesToast, ui.Scene.TakeToast());
        // The refused tap must leave the path itself at 99, not just its label.
        Assert.Equal(99, cube.GetComponent<MoveSelfBehavior>()!.nodeCount);

        ui.Tap(path.subNodeBtn);
        Assert.Equal("98", path.countText.text);
        Assert.True(Shown(path.addNodeImage));
        // One tap has already brought the path to 98, so 98 direct calls bring it to exactly 0.
        for (int i = 0; i < 98; i++) path.SubNode();
        Assert.Equal("0", path.countText.text);
        Assert.False(path.subNodeBtn.interactable);
        Assert.False(Shown(path.subNodeImage));
    }

    [Fact]
    public void Initial_state_and_switch_binding_reach_the_document_and_flip_the_prop_in_play()
    {
        var first = Create((int)GameItemType.Switch);
        var second = Create((int)GameItemType.Switch);
        // The bindings are stored by these index numbers, so they are read from the switches and
        // not assumed.
        int a = first.GetComponent<SwitchLogicBehaviour>()!.indexNum, b = second.GetComponent<SwitchLogicBehaviour>()!.indexNum;
        var cube = Create(EditDesktopInput.CubeItemId);
        var dialog = OpenSettings(cube);

        Tab(dialog, SetMovePanel.Model.InitState);
        var state = (DefaultSetPanel)dialog.modles[3];
        var ctr = cube.GetComponent<ActiveCtrBehaviour>()!;
        Assert.True(state.activeToggle!.isOn);
        // Turning on one toggle must also turn off the other, which the check on both isOn values
        // covers.
        ui.Tap(state.inActiveToggle!);
        Assert.False(ctr.defaultActive);
        Assert.True(state.activeToggle.isOn == false && state.inActiveToggle!.isOn);

        Tab(dialog, SetMovePanel.Model.Switch);
        var sw = (SwitchPanel)dialog.modles[4];
        Assert.Equal(new[] { a, b }, sw.itemDict.Keys.OrderBy(k => k));
        // Two switch entries plus the clear button make three children.
        Assert.Equal(3, sw.svContent!.childCount);
        // The clear button carries the mark while no switch is bound, and loses it once one is.
        Assert.True(Shown(SettingsUI.Mark(sw.clearBtn!)));
        ui.Tap(sw.itemDict[a]);
        ui.Tap(sw.itemDict[b]);
        Assert.Equal(new[] { a, b }, ctr.switchIndexList);
        Assert.False(Shown(SettingsUI.Mark(sw.clearBtn!)));
        // A second tap on a bound switch unbinds it, leaving b alone in the list.
        ui.Tap(sw.itemDict[a]);
        Assert.Equal(new[] { b }, ctr.switchIndexList);
        Assert.False(Shown(SettingsUI.Mark(sw.itemDict[a])));
        Assert.True(Shown(SettingsUI.Mark(sw.itemDict[b])));

        var (record, copy) = RoundTrip(cube);
        Assert.Contains(record.attr!, x => x.k == (int)BehaviorKey.ActiveCtr);
        var back = copy.GetComponent<ActiveCtrBehaviour>()!;
        Assert.False(back.defaultActive);
        Assert.Equal(new[] { b }, back.switchIndexList);
        // The copy is bound to switch b as well, so it is removed before play begins.
        EngineObject.DestroyImmediate(copy);

        // Play starts with the prop hidden; pressing switch b shows it.
        ui.Scene.Gc.ToPlayMode();
        ui.Scene.Step();
        Assert.False(cube.activeSelf);
        // Only b is still bound, so it is the second switch whose logic is run.
        second.GetComponent<SwitchLogicBehaviour>()!.DealLogic();
        Assert.True(cube.activeSelf);
    }

    [Fact]
    public void Only_the_initial_state_toggle_that_turns_on_decides_whichever_reports_last()
    {
        var cube = Create(EditDesktopInput.CubeItemId);
        var dialog = OpenSettings(cube);
        Tab(dialog, SetMovePanel.Model.InitState);
        var state = (DefaultSetPanel)dialog.modles[3];
        var ctr = cube.GetComponent<ActiveCtrBehaviour>()!;

        // The toggle turned on reports first, the one turned off after it.
        state.OnToggleItemClick(state.inActiveToggle, true);
        state.OnToggleItemClick(state.activeToggle, false);
        Assert.False(ctr.defaultActive);
        state.OnToggleItemClick(state.activeToggle, true);
        state.OnToggleItemClick(state.inActiveToggle, false);
        Assert.True(ctr.defaultActive);
    }

    [Fact]
    public void The_switch_tab_of_a_map_without_switches_shows_only_the_clear_button_marked()
    {
        var cube = Create(EditDesktopInput.CubeItemId);
        var dialog = OpenSettings(cube);
        Tab(dialog, SetMovePanel.Model.Switch);
        var sw = (SwitchPanel)dialog.modles[4];
        // The single child is the clear button, since there are no switches to list.
        Assert.Equal(1, sw.svContent!.childCount);
        Assert.Empty(sw.itemDict);
        Assert.True(Shown(SettingsUI.Mark(sw.clearBtn!)));
    }

    [Fact]
    public void The_collect_toggle_adds_a_collect_switch_and_an_empty_one_goes_when_shown()
    {
        var star = Create((int)GameItemType.CollectStar);
        // A star writes its own key, CollectStar, while a prop controlled by collecting writes
        // CollectCtr, checked further down.
        Assert.Contains(RoundTrip(star).record.attr!, x => x.k == (int)BehaviorKey.CollectStar);
        var cube = Create(EditDesktopInput.CubeItemId);
        var dialog = OpenSettings(cube);
        Tab(dialog, SetMovePanel.Model.Pick);
        var collect = (CollectModle)dialog.modles[5];
        Assert.False(collect.collectToggle!.isOn);
        ui.Tap(collect.collectToggle);
        Assert.Equal(new[] { (int)GameItemType.CollectStar }, cube.GetComponent<CollectCtrBehaviour>()!.collectTypeList);
        var (record, copy) = RoundTrip(cube);
        Assert.Contains(record.attr!, x => x.k == (int)BehaviorKey.CollectCtr);
        Assert.Equal(new[] { (int)GameItemType.CollectStar }, copy.GetComponent<CollectCtrBehaviour>()!.collectTypeList);
        ui.Tap(collect.collectToggle);
        // Switching off removes the whole component and does not leave one with an empty list.
        Assert.Null(cube.GetComponent<CollectCtrBehaviour>());

        // The copy was built while the toggle was on, so it still has the component. Emptying its
        // list by hand sets up the case where showing the page must remove it.
        copy.GetComponent<CollectCtrBehaviour>()!.collectTypeList.Clear();
        dialog.SetBehaviour(copy);
        Tab(dialog, SetMovePanel.Model.Pick);
        Assert.False(collect.collectToggle.isOn);
        Assert.Null(copy.GetComponent<CollectCtrBehaviour>());
    }

    [Fact]
    public void The_full_room_toggle_marks_the_prop_for_the_full_room_switch_and_off_removes_the_mark()
    {
        var cube = Create(EditDesktopInput.CubeItemId);
        var dialog = OpenSettings(cube);
        Tab(dialog, SetMovePanel.Model.Full);
        var full = (FullCtrPanel)dialog.modles[(int)SetMovePanel.Model.Full];
        Assert.False(full.fullToggle!.isOn);
        ui.Tap(full.fullToggle);
        Assert.True(cube.GetComponent<CommonCtrBehaviour>()!.isFullCtr);
        var (record, copy) = RoundTrip(cube);
        // The exact string fixes the saved form, so a renamed key or an extra field fails here.
        Assert.Contains(record.attr!, x => x.k == (int)BehaviorKey.CommonCtr && x.v == "{\"fullCtr\":true}");
        Assert.True(copy.GetComponent<CommonCtrBehaviour>()!.isFullCtr);

        // From here the dialog edits the copy, so the next tap removes the mark from the copy and
        // not from the cube.
        dialog.SetBehaviour(copy);
        Tab(dialog, SetMovePanel.Model.Full);
        Assert.True(full.fullToggle.isOn);
        ui.Tap(full.fullToggle);
        Assert.Null(copy.GetComponent<CommonCtrBehaviour>());
        // Writes the copy out and reads only its record, without building a third prop, to show
        // that the key is gone from the saved data too.
        Assert.DoesNotContain(MapJson.Deserialize<NodeData>(MapJson.Serialize(copy.GetComponent<PropNode>()!.ToData()))!.attr!, x => x.k == (int)BehaviorKey.CommonCtr);
    }
}
