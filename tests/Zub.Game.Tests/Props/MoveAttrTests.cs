/*
 * Checks how MoveSelfBehavior reads and writes a prop's saved movement, and how the map reader
 * attaches it. The first tests call ParseAttr and ToAttr directly on bare props from the PropRig.
 * The later ones build whole maps, where a node's kind 6 entry creates the behaviour and lists it
 * in StageNodeManager, and play then starts it through the IMovingProps seam.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;
using static Zub.Game.Tests.Map.MapScene;

namespace Zub.Game.Tests.Props;

/// <summary>The saved self-movement: current and older forms, rounding, and the reader's registration.</summary>
public sealed class MoveAttrTests : IDisposable
{
    private readonly PropRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// A bare number is a spin speed. In the list form moveKey picks the setting: 0 spin, as a
    /// number or as an object with an axis, 2 bob and 3 a path. Key 1 is accepted but changes none
    /// of these settings, so its row expects the defaults.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int> Forms => new()
    {
        // text, spin speed, axis, bob, path speed, waypoints
        { "30", 30, MoveSelfBehavior.AxisY, 0, 0, 0 },
        { "[{\"moveKey\":0,\"dataJson\":\"15\"}]", 15, MoveSelfBehavior.AxisY, 0, 0, 0 },
        { "[{\"moveKey\":0,\"dataJson\":\"{\\\"speed\\\":45,\\\"axis\\\":2}\"}]", 45, MoveSelfBehavior.AxisZ, 0, 0, 0 },
        { "[{\"moveKey\":1,\"dataJson\":\"9\"}]", 0, MoveSelfBehavior.AxisY, 0, 0, 0 },
        { "[{\"moveKey\":2,\"dataJson\":\"3\"}]", 0, MoveSelfBehavior.AxisY, 3, 0, 0 },
        { "[{\"moveKey\":3,\"dataJson\":\"{\\\"isTurn\\\":0,\\\"speed\\\":8,\\\"nodes\\\":[{\\\"Id\\\":0,\\\"x\\\":1.0,\\\"y\\\":2.0,\\\"z\\\":3.0}]}\"}]", 0, MoveSelfBehavior.AxisY, 0, 8, 1 },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Every_saved_form_reads_into_its_settings(string text, int spin, int axis, int bob, int speed, int nodes)
    {
        var m = rig.Prop("p", Vector3.Zero).AddComponent<MoveSelfBehavior>();
        m.ParseAttr(text);
        Assert.Equal((spin, axis, bob, speed, nodes), (m.curRotStatus, m.curRotAxis, m.curUpDownStatus, m.curMoveStatus, m.nodeCount));
        // The axis setting must also become a unit vector: AxisZ gives (0, 0, 1) and AxisY gives
        // (0, 1, 0).
        Assert.Equal(Vector3.UnitZ * (axis == MoveSelfBehavior.AxisZ ? 1 : 0) + Vector3.UnitY * (axis == MoveSelfBehavior.AxisY ? 1 : 0), m.rotAxis);
    }

    [Fact]
    public void A_path_saved_with_isTurn_1_does_not_turn_and_waypoints_are_kept_to_four_decimals()
    {
        var m = rig.Prop("p", Vector3.Zero).AddComponent<MoveSelfBehavior>();
        m.curMoveStatus = MoveSelfBehavior.MoveSlow;
        m.MoveDataList.Add(new NodeMoveData { Id = 0, pos = new Vector3(1.234567f, -2.00004f, 3f) });
        var text = m.ToAttr()!.v!;
        // The flag is stored inverted, so isTurn 1 in the text reads back as false. Coordinates
        // are rounded on writing: 1.234567 becomes 1.2346 and -2.00004 becomes -2.0.
        Assert.Equal("[{\"moveKey\":3,\"dataJson\":\"{\\\"isTurn\\\":1,\\\"speed\\\":1,\\\"nodes\\\":[{\\\"Id\\\":0,\\\"x\\\":1.2346,\\\"y\\\":-2.0,\\\"z\\\":3.0}]}\"}]", text);
        // A fresh prop does the reading, so no value can be left over from the one that wrote.
        var back = rig.Prop("q", Vector3.Zero).AddComponent<MoveSelfBehavior>();
        back.ParseAttr(text);
        Assert.False(back.isTurn);
        Assert.Equal(new Vector3(1.2346f, -2f, 3f), back.MoveDataList[0].pos);
    }

    [Fact]
    public void A_prop_without_movement_saves_no_entry()
    {
        var m = rig.Prop("p", Vector3.Zero).AddComponent<MoveSelfBehavior>();
        // Null, not an empty list, tells the caller there is nothing to save.
        Assert.Null(m.ToAttr());
    }

    [Fact]
    public void An_unreadable_movement_is_logged_and_written_back_as_it_came()
    {
        // Debug logging and the capture are both set up before the parse, since its log line is
        // checked at the end.
        Logger.IsDebug = true;
        using var log = new LogCapture();
        var m = rig.Prop("p", Vector3.Zero).AddComponent<MoveSelfBehavior>();
        m.ParseAttr("[{\"moveKey\":3,\"dataJson\":\"{oops\"}]");
        Assert.Equal(0, m.nodeCount);
        // The raw text is kept when parsing fails, so saving the map again does not lose the
        // movement.
        Assert.Equal("[{\"moveKey\":3,\"dataJson\":\"{oops\"}]", m.ToAttr()!.v);
        Assert.Contains(log.Lines, l => l.Contains("MoveSelfBehavior ParseAttr"));
    }

    [Fact]
    public void The_reader_gives_a_kind_6_node_its_movement_registers_it_once_and_a_new_build_starts_empty()
    {
        const string spin = "{\"k\":6,\"v\":\"30\"}";
        // Node 2 carries the entry twice and must still be listed once.
        Assert.True(rig.Map.Build(Doc(Node("1", attr: spin), Node("2", attr: spin + "," + spin))));
        var listed = StageNodeManager.inst.moveSelfList.Select(e => e.m.GetComponent<PropNode>()!.onlyid).ToList();
        Assert.Equal(new[] { "1", "2" }, listed);
        // A second build replaces the first, so entries for props 1 and 2 must not linger in the
        // shared list.
        Assert.True(rig.Map.Build(Doc(Node("3"))));
        Assert.Empty(StageNodeManager.inst.moveSelfList);
    }

    [Fact]
    public void A_built_map_moves_its_props_when_play_starts_through_the_play_mode_seam()
    {
        Assert.True(rig.Map.Build(Doc(Node("1", attr: "{\"k\":6,\"v\":\"45\"}"))));
        var prop = rig.Map.Registry.GetPropNodeById("1")!.transform;
        Seams.Get<IMovingProps>()!.SetMoveSelfBehavior(true, false);
        rig.Seconds(1f);
        // The dot product of two rotations is the cosine of half the angle between them, so below
        // 0.99 means a turn of more than about 16 degrees. Abs is needed because a quaternion and
        // its negative are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, prop.localRotation)) < 0.99f, "it does not spin");
    }
}
