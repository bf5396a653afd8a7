/*
 * Opens the dialogs of special items in the full headless UI and checks which one shows, what it
 * says and what it writes back. Items are mostly made through the item picker, Panel.Show brings
 * up what belongs to an object, and taps then go to the widgets themselves. The dialogs are read
 * through static Instance members, after the step that opens them.
 */
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Editor;

/// <summary>The dialogs the map edit panel opens for special items, driven by taps on their widgets.</summary>
public sealed class EditDialogTests : IDisposable
{
    private readonly EditPanelScene ui = new();
    private BasicEditPanel Panel => ui.Panel;

    public void Dispose() => Engine.Input.Reset();

    private GameObject Create(int item) => ui.Create(item);

    /// <summary>
    /// Reads the selection mark from the first child by position, so a change in the order of a
    /// button's children breaks it.
    /// </summary>
    private static bool Marked(GameObject go) => go.transform.GetChild(0).gameObject.activeSelf;

    [Fact]
    public void The_music_board_panel_opens_on_the_middle_pad_and_a_colour_tap_sets_that_pad()
    {
        var boardGo = Create(1009);
        var board = boardGo.GetComponent<MusicBoardBehaviour>()!;
        // Gives pad 1 colour 3 and leaves pads 0 and 2 at 0, so the panel must open on (1, 3).
        board.SetAudio(1, 3);
        Panel.Show(boardGo);
        var p = MusicBoardPanel.Instance!;
        Assert.True(p.gameObject.activeInHierarchy);
        // The panel works on the board's own array and not on a copy, so a colour set in one shows
        // in the other.
        Assert.Same(board.audioIDs, p.boardColor);
        Assert.Equal((1, 3), (p.curAreaIndex, p.curColorIndex));
        Assert.Equal(new[] { false, true, false }, p.allBoardGos.Select(Marked));
        Assert.Equal(37, p.allColorGos.Count);
        Assert.False(p.allColorGos[0].transform.GetChild(2).gameObject.activeSelf);
        Assert.True(p.allColorGos[3].transform.GetChild(2).gameObject.activeSelf);

        // Tapping the marked colour sends nothing.
        board.attr = "unchanged";
        // attr was set to a known text first, so a write caused by this tap would replace it.
        ui.Tap(p.allColorGos[3].GetComponent<Button>()!);
        Assert.Equal("unchanged", board.attr);

        ui.Tap(p.allBoardGos[0].GetComponent<Button>()!);
        Assert.Equal((0, 0), (p.curAreaIndex, p.curColorIndex));
        ui.Tap(p.allColorGos[5].GetComponent<Button>()!);
        // Only the chosen pad changes: pad 0 takes 5 while pad 1 keeps 3. Setting pad 1 to 0
        // afterwards gives 5, 0, 0.
        Assert.Equal(new[] { 5, 3, 0 }, board.audioIDs);
        ui.Tap(p.allBoardGos[1].GetComponent<Button>()!);
        ui.Tap(p.allColorGos[0].GetComponent<Button>()!);
        Assert.Equal(new[] { 5, 0, 0 }, board.audioIDs);
        Assert.Equal("[5,0,0]", board.ToAttr()!.v);
        // Pad 1 is the current one, so the mark follows its colour 0 even though pad 0 still holds
        // 5.
        Assert.True(Marked(p.allColorGos[0]) && !Marked(p.allColorGos[5]));

        Panel.Show(Create(EditDesktopInput.CubeItemId));
        Assert.False(p.gameObject.activeInHierarchy);
    }

    [Theory]
    [InlineData((int)GameItemType.PortalButton, "传送按钮：传送到对应的重生点 ", "按下传送按钮就会出现在对应编号的重生点")]
    [InlineData((int)GameItemType.PortalPoint, "重生点：重生点的示意位置", "按下对应编号的传送按钮就会出现在对应的重生点")]
    public void A_teleport_part_offers_its_number_dialog(int item, string title, string desc)
    {
        // Creating the button also makes its point, so both cases start from the same pair and
        // pick their half by mod.
        Create((int)GameItemType.PortalButton);
        var part = World.Current.FindObjectsOfType<PropNode>(false).First(n => n.mod == item);
        Panel.Show(part.gameObject);
        ui.Tap(HideButtonPanel.Instance!.btn!);
        var dialog = PortalPointPanel.Instance!;
        Assert.True(dialog.gameObject.activeInHierarchy);
        Assert.Equal((title, desc), (dialog.TextTip!.text, dialog.TextDes!.text));
        ui.Tap(dialog.closeBtn!);
        Assert.False(dialog.gameObject.activeInHierarchy);
    }

    [Fact]
    public void The_talking_prop_tips_close_its_dialog_and_closing_them_opens_it_again()
    {
        var talker = Create((int)GameItemType.TTS);
        Panel.Show(talker);
        var tts = TTSPanel.Instance!;
        Assert.True(tts.gameObject.activeInHierarchy);
        Assert.Same(talker, tts.targetNode);

        ui.Tap(HideButtonPanel.Instance!.btn!);
        Assert.False(tts.gameObject.activeInHierarchy);
        var tips = PropTipsPanel.Instance!;
        Assert.Equal("对话按钮：播放对话文本语音", tips.TitleText!.text);
        ui.Tap(tips.closeBtn!);
        Assert.False(tips.gameObject.activeInHierarchy);
        // Instance is read again after the reopening, so the check holds whether the panel was
        // kept or built anew.
        Assert.True(TTSPanel.Instance!.gameObject.activeInHierarchy);
        Assert.Same(talker, TTSPanel.Instance.targetNode);
    }

    [Fact]
    public void The_music_and_ambient_entries_open_their_pickers_and_a_selection_closes_them()
    {
        ui.TapEntry(Panel.primitivePanel!, GameConsts.GetEditResItemIndex(1007));
        Assert.True(BGMusicPanel.Instance!.gameObject.activeInHierarchy);
        // The music picker covers the item picker's left end; the next item comes from the editor's own entry.
        ui.Scene.Edit.OnClickMenuButton((int)GameItemType.AmbientSound);
        // Opening the ambient picker closes the music picker, and selecting a cube then closes the
        // ambient one.
        Assert.False(BGMusicPanel.Instance.gameObject.activeInHierarchy);
        Assert.True(AmbientMusicPanel.Instance!.gameObject.activeInHierarchy);
        Panel.Show(Create(EditDesktopInput.CubeItemId));
        Assert.False(AmbientMusicPanel.Instance.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Numbered_props_and_waypoints_carry_their_numbers_in_the_editor_only()
    {
        var sw = Create((int)GameItemType.Switch);
        Create((int)GameItemType.PortalButton);
        var cube = Create(EditDesktopInput.CubeItemId);
        var move = cube.AddComponent<MoveSelfBehavior>();
        move.AddNode();
        move.AddNode();
        ui.Scene.Step();
        // Gives the text only while the label's mesh object is active. A missing label, a missing
        // mesh and a hidden mesh each give an empty string, so one comparison covers them.
        string Label(Component c) => c.GetComponent<NumberLabel>()?.mesh is { } m && m.gameObject.activeSelf ? m.text : "";
        Assert.Equal(sw.GetComponent<SwitchLogicBehaviour>()!.indexNum.ToString(), Label(sw.GetComponent<SwitchLogicBehaviour>()!));
        var button = World.Current.FindObjectsOfType<PortalButtonBehaviour>(false).Single();
        Assert.Equal(button.pid.ToString(), Label(button));
        // Waypoint labels count from 1 in the order in which the nodes were added.
        Assert.Equal(new[] { "1", "2" }, move.MoveDataList.Select(d => Label(d.bev!)));
        var mesh = sw.GetComponent<NumberLabel>()!.mesh!;
        Assert.True(mesh.transform.position.Y > sw.transform.position.Y);
        // The mesh has no parent, so destroying the switch does not take it along through the
        // hierarchy; its own removal is checked one step after the switch is gone.
        Assert.Null(mesh.transform.parent);

        ui.Scene.Gc.ToPlayMode();
        ui.Scene.Step(2);
        Assert.Equal("", Label(sw.GetComponent<SwitchLogicBehaviour>()!));
        EngineObject.DestroyImmediate(sw);
        ui.Scene.Step();
        Assert.True(mesh.IsDestroyed);
    }
}
