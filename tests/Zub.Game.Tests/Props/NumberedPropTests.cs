/*
 * Creates library items by mod number, gives their behaviours saved text through ParseAttr or a
 * fresh number through InitDefaultArg, and reads back the state that results. Teleport buttons
 * (1015) and points (1016) meet in PortalPointManager, which keeps a separate highest number for
 * each kind and finds a point by its number. The music board (1009) needs ParseAttr and then Init
 * before its sounds and block colours are read.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Props;

/// <summary>Teleport numbering and duplicates, point visibility, and the music board's saved sounds and palettes.</summary>
public sealed class NumberedPropTests : IDisposable
{
    private readonly PropRig rig = new();

    public void Dispose() => rig.Dispose();

    private GameObject Item(int mod) => LibraryController.inst!.CreateItem(mod, rig.Root)!;

    [Fact]
    public void A_new_pair_takes_one_number_above_both_counters_and_duplicates_raise_only_their_own()
    {
        var ports = PortalPointManager.Inst;
        Item(1015).GetComponent<PortalButtonBehaviour>()!.ParseAttr("{\"id\":3}");
        Item(1016).GetComponent<PortalPointBehaviour>()!.ParseAttr("{\"id\":5}");
        // With a button at 3 and a point at 5, the next pair number is the larger plus one, 6.
        // Asking does not reserve it: the second call below gives 6 again, and the counters rise
        // only when InitDefaultArg applies the number.
        Assert.Equal(6, ports.GetNextPid());
        int n = ports.GetNextPid();
        Item(1016).GetComponent<PortalPointBehaviour>()!.InitDefaultArg(n);
        Item(1015).GetComponent<PortalButtonBehaviour>()!.InitDefaultArg(n);
        Assert.Equal((6, 6), (ports.portalBtnMax, ports.portalPosMax));
        // Unlike GetNextPid, this call raises the button counter at once, so two calls give 7 and
        // 8 while the point counter stays at 6.
        Assert.Equal(7, ports.GetBtnNextPid());
        Assert.Equal(8, ports.GetBtnNextPid());
        Assert.Equal(6, ports.portalPosMax);
    }

    [Fact]
    public void A_repeated_number_is_logged_and_the_first_point_stays_the_target()
    {
        Logger.IsDebug = true;
        using var log = new LogCapture();
        var first = Item(1016);
        first.GetComponent<PortalPointBehaviour>()!.ParseAttr("{\"id\":2}");
        Item(1016).GetComponent<PortalPointBehaviour>()!.ParseAttr("{\"id\":2}");
        Item(1015).GetComponent<PortalButtonBehaviour>()!.ParseAttr("{\"id\":2}");
        Item(1015).GetComponent<PortalButtonBehaviour>()!.ParseAttr("{\"id\":2}");
        Assert.Contains(PortalPointManager.SamePointLog, log.Lines);
        Assert.Contains(PortalPointManager.SameButtonLog, log.Lines);
        Assert.Same(first, PortalPointManager.Inst.GetPointGo(2));
        EngineObject.DestroyImmediate(first);
        // Once the first point is destroyed the number has no target; the second point with the
        // same number does not take its place.
        Assert.Null(PortalPointManager.Inst.GetPointGo(2));
    }

    [Fact]
    public void The_pair_that_would_be_number_100_is_refused_and_99_is_allowed()
    {
        var ports = PortalPointManager.Inst;
        Item(1015).GetComponent<PortalButtonBehaviour>()!.InitDefaultArg(98);
        // With 98 in use the next pair would be 99, which is still allowed. Once 99 is taken the
        // same check turns true.
        Assert.False(PropNumbers.IsOverMax());
        Item(1015).GetComponent<PortalButtonBehaviour>()!.InitDefaultArg(ports.GetNextPid());
        Assert.Equal(99, ports.GetCurMax());
        Assert.True(PropNumbers.IsOverMax());
    }

    [Fact]
    public void A_cleared_map_forgets_the_pairs_but_keeps_the_counters()
    {
        Item(1015).GetComponent<PortalButtonBehaviour>()!.ParseAttr("{\"id\":9}");
        MessageHelper.Broadcast(MessageName.ClearMapData);
        Assert.Empty(PortalPointManager.Inst.portalButtons);
        // The button list is empty, yet the next number is 10, because the counter still remembers
        // the 9.
        Assert.Equal(10, PortalPointManager.Inst.GetNextPid());
    }

    [Theory]
    [InlineData(GameController.GameMode.Edit, GameController.SpecialMode.None, true)]
    [InlineData(GameController.GameMode.Edit, GameController.SpecialMode.Pack, false)]
    [InlineData(GameController.GameMode.Play, GameController.SpecialMode.None, false)]
    [InlineData(GameController.GameMode.ResEdit, GameController.SpecialMode.None, false)]
    public void Points_show_only_while_editing_outside_pack_mode(GameController.GameMode mode, GameController.SpecialMode special, bool shown)
    {
        var point = Item(1016);
        point.GetComponent<PortalPointBehaviour>()!.ParseAttr("{\"id\":1}");
        GameUtils.InitAllBehavior(point);
        // The special mode is set before the mode switch, so that it is already in place when the
        // point's visibility is settled.
        rig.Game.specialMode = special;
        rig.Mode(mode);
        Assert.Equal(shown, point.activeSelf);
    }

    /// <summary>
    /// The cases give the saved text, the ids in use and the text written back. In [40,-1,7] the 40
    /// and -1 become 0 and the 7 stays; a fourth entry is dropped, and missing or null ones are
    /// filled with 0. Text that is not a list plays as silence but is written back unchanged.
    /// </summary>
    [Theory]
    [InlineData("[0,5,12]", new[] { 0, 5, 12 }, "[0,5,12]")]
    [InlineData("[1,2,3,4]", new[] { 1, 2, 3 }, "[1,2,3]")]
    [InlineData("[40,-1,7]", new[] { 0, 0, 7 }, "[0,0,7]")]
    [InlineData("[5]", new[] { 5, 0, 0 }, "[5,0,0]")]
    [InlineData("[5,null,2]", new[] { 5, 0, 2 }, "[5,0,2]")]
    [InlineData("\"oops\"", new[] { 0, 0, 0 }, "\"oops\"")]
    public void Saved_board_sounds_are_cut_to_three_blocks_and_ids_outside_the_palette_are_silence(string text, int[] ids, string written)
    {
        var board = Item(1009).GetComponent<MusicBoardBehaviour>()!;
        board.ParseAttr(text);
        board.Init();
        Assert.Equal(ids, board.GetAudioIDs());
        Assert.Equal(written, board.ToAttr()!.v);
    }

    [Fact]
    public void Block_colours_follow_the_palette_and_an_id_outside_it_keeps_the_block_as_it_was()
    {
        var board = Item(1009).GetComponent<MusicBoardBehaviour>()!;
        board.ParseAttr("[1,13,0]");
        board.Init();
        // One block is reused for reading; GetPropertyBlock fills it from the chosen renderer
        // before the colour is taken out.
        var block = new MaterialPropertyBlock();
        Color ColorOf(int i)
        {
            board.blockRenders[i]!.GetPropertyBlock(block);
            return block.GetColor(Material.ColorName);
        }
        // Ids 1 and 13 are different sounds that share a colour, while id 0 has the silent one.
        Assert.Equal(ColorOf(0), ColorOf(1));
        Assert.Equal(new Color(1f, 0f, 0.11f), ColorOf(0));
        Assert.Equal(MusicBoardColorData.Silent, ColorOf(2));
        board.SetColor(0, 37);
        Assert.Equal(new Color(1f, 0f, 0.11f), ColorOf(0));
        board.SetAudio(2, 99);
        // An id outside the palette is stored as 0, and the saved text keeps its earlier value.
        Assert.Equal(0, board.GetAudioIDs()[2]);
        Assert.Equal("[1,13,0]", board.attr);
        Assert.Equal(new Color(0.32f, 0.32f, 0.85f), board.colorData.matColors[10]);
        Assert.Equal(board.colorData.matColors[10], board.colorData.matColors[11]);
    }

    [Fact]
    public void A_relay_runs_its_actions_and_one_without_actions_does_nothing()
    {
        var go = new GameObject("block");
        var relay = go.AddComponent<ColliderBehaviour>();
        // No actions are set yet, so these two calls pass by not throwing; the later pair must
        // then log exactly one entry each.
        relay.OnContactBegin();
        relay.OnContactEnd();
        var calls = new List<string>();
        relay.OnEnter = () => calls.Add("enter");
        relay.OnExit = () => calls.Add("exit");
        relay.OnContactBegin();
        relay.OnContactEnd();
        Assert.Equal(new[] { "enter", "exit" }, calls);
    }
}
