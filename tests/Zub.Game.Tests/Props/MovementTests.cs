/*
 * Checks MoveSelfBehavior by building props on a PropRig, starting them through StageNodeManager
 * and reading their transforms as the clock is stepped by hand. A prop takes part in play once it
 * is in moveSelfList, through AddNode, AddChildNode or the map reader; its speeds and waypoints
 * are set before SetMoveSelfBehavior(true, false) begins play. The first argument of that call
 * starts or stops movement, and on stopping the second decides whether the pose from the start of
 * play is put back. StageNodeManager.inst is reached as a shared static, while xUnit builds a new
 * test object, and so a new rig, for each test case.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Props;

/// <summary>Self-movement on a manual clock: path order, the shuttle, spin without turns, the bob and the rest pose.</summary>
public sealed class MovementTests : IDisposable
{
    private readonly PropRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Speed and waypoints are set before the prop is registered, and nothing moves until the
    /// caller starts play. Ids count up from 0 in argument order; with no waypoints the list simply
    /// stays empty.
    /// </summary>
    private MoveSelfBehavior Mover(Vector3 at, int speed, params Vector3[] waypoints)
    {
        var m = rig.Prop("mover", at).AddComponent<MoveSelfBehavior>();
        m.curMoveStatus = speed;
        for (int i = 0; i < waypoints.Length; i++) m.MoveDataList.Add(new NodeMoveData { Id = i, pos = waypoints[i] });
        StageNodeManager.inst.AddNode(m);
        return m;
    }

    /// <summary>The named points the prop comes within reach of, in the order it reaches them.</summary>
    private List<string> Visits(MoveSelfBehavior m, float seconds, params (string name, Vector3 at)[] points)
    {
        var seen = new List<string>();
        // The position is sampled before the step, so a prop resting on a named point at t = 0
        // reports that point as its first visit.
        for (float t = 0; t < seconds; t += PropRig.Frame)
        {
            // A name is added only when it differs from the last one, so several frames near a
            // point give one entry, while a later return after another point gives a new one. A
            // sampled position has to fall within 0.05 of the point, so a mover that jumps past
            // its waypoints between frames would go unseen.
            foreach (var (name, at) in points)
                if (Vector3.Distance(m.transform.position, at) < 0.05f && (seen.Count == 0 || seen[^1] != name)) seen.Add(name);
            rig.Map.Loop.Step(PropRig.Frame);
        }
        return seen;
    }

    [Fact]
    public void A_path_runs_start_to_last_and_back_through_every_waypoint_in_order()
    {
        var start = new Vector3(0, 1, 0);
        var a = new Vector3(4, 1, 0);
        var b = new Vector3(4, 1, 4);
        var m = Mover(start, MoveSelfBehavior.MoveNormal, a, b);
        StageNodeManager.inst.SetMoveSelfBehavior(true, false);
        // The legs are 4 units long. Five of them, 20 units, must fit in 5.5 s and a sixth, ending
        // at 24 units, must not, so at a steady pace this holds MoveNormal between about 3.6 and
        // 4.4 units a second.
        var seen = Visits(m, 5.5f, ("start", start), ("1", a), ("2", b));
        Assert.Equal(new[] { "start", "1", "2", "1", "start", "1" }, seen);
    }

    [Fact]
    public void One_waypoint_shuttles_between_it_and_the_start()
    {
        var start = new Vector3(0, 0, 0);
        var a = new Vector3(0, 0, 8);
        var m = Mover(start, MoveSelfBehavior.MoveFast, a);
        StageNodeManager.inst.SetMoveSelfBehavior(true, false);
        // Four legs of 8 units make 32 units in 4.6 s, and a fifth would need 40, so a steady
        // MoveFast has to lie between about 7 and 8.7 units a second.
        var seen = Visits(m, 4.6f, ("start", start), ("1", a));
        Assert.Equal(new[] { "start", "1", "start", "1", "start" }, seen);
    }

    [Fact]
    public void A_spinning_prop_on_a_path_spins_and_its_carrier_never_turns()
    {
        var m = Mover(Vector3.Zero, MoveSelfBehavior.MoveFast, new Vector3(8, 0, 0), new Vector3(8, 0, 8));
        m.curRotStatus = MoveSelfBehavior.RotFast;
        StageNodeManager.inst.SetMoveSelfBehavior(true, false);
        rig.Seconds(PropRig.Frame);
        var carrier = m.moveNode!;
        var facing = carrier.rotation;
        // The carrier's +Z is its forward. The first leg runs along +X, so a dot product of 1
        // means it faces the first waypoint.
        Assert.Equal(1f, Vector3.Dot(Vector3.Transform(Vector3.UnitZ, facing), Vector3.UnitX), 4);
        var spinBefore = m.transform.localRotation;
        rig.Seconds(2.5f);
        // The fast prop has passed the corner at (8, 0, 0) by now, so a carrier that turned with
        // the path would show it. The absolute value is needed because q and -q are the same
        // rotation.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(facing, carrier.rotation)), 5);
        // Spin is read from the prop's local rotation, which keeps it apart from the facing of the
        // carrier checked above.
        Assert.True(MathF.Abs(Quaternion.Dot(spinBefore, m.transform.localRotation)) < 0.999f, "the prop does not spin");
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, -1f)]
    public void On_the_way_back_a_turning_prop_faces_ahead_and_the_other_faces_the_way_it_came(bool turn, float facing)
    {
        var m = Mover(Vector3.Zero, MoveSelfBehavior.MoveNormal, new Vector3(0, 0, 4), new Vector3(0, 0, 8));
        m.isTurn = turn;
        StageNodeManager.inst.SetMoveSelfBehavior(true, false);
        rig.Seconds(2.9f); // start to the last waypoint, then a little of the way back
        // At roughly 4 units a second, 2.9 s covers about 11.6 units: 8 out and 3.6 back, which
        // puts Z near 4.4. Changing the speed or the time can move the prop out of the return leg
        // and make the facing check below meaningless.
        Assert.True(m.transform.position.Z < 8f && m.transform.position.Z > 4f, "not on the way back");
        var forward = Vector3.Transform(Vector3.UnitZ, m.moveNode!.rotation);
        // The return leg runs along -Z. A prop that turned faces that way and gives 1; one that
        // kept its outward facing still looks along +Z and gives -1.
        Assert.Equal(facing, Vector3.Dot(forward, -Vector3.UnitZ), 2);
    }

    [Fact]
    public void A_bob_swings_between_the_rest_height_and_three_tenths_above()
    {
        var m = rig.Prop("bob", new Vector3(0, 2, 0)).AddComponent<MoveSelfBehavior>();
        m.curUpDownStatus = MoveSelfBehavior.BobSlow;
        StageNodeManager.inst.AddNode(m);
        StageNodeManager.inst.SetMoveSelfBehavior(true, false);
        // Starting from the opposite extremes lets the first sample replace both values.
        float low = float.MaxValue, high = float.MinValue;
        // The height is sampled after each single frame, so the 300 frames must contain both ends
        // of the swing. The swing is measured from the height at the start of play, here 2, giving
        // 2 to 2.3.
        for (int i = 0; i < 300; i++)
        {
            rig.Seconds(PropRig.Frame);
            low = MathF.Min(low, m.transform.position.Y);
            high = MathF.Max(high, m.transform.position.Y);
        }
        Assert.Equal(2f, low, 2);
        Assert.Equal(2.3f, high, 2);
    }

    [Fact]
    public void Leaving_play_puts_every_moving_prop_back_exactly_at_its_pose_when_play_began()
    {
        // The parent is offset and turned, so local and world poses differ, and a restore that
        // mixed them up would miss. The child also moves, spins and bobs at once, while the second
        // prop only spins about another axis.
        var group = rig.Prop("group", new Vector3(3, 0, 1));
        group.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0, 0);
        var inGroup = rig.Prop("inGroup", new Vector3(1, 0.5f, 2), group.transform).AddComponent<MoveSelfBehavior>();
        inGroup.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        inGroup.curMoveStatus = MoveSelfBehavior.MoveFast;
        inGroup.curRotStatus = MoveSelfBehavior.RotSlow;
        inGroup.curUpDownStatus = MoveSelfBehavior.BobFast;
        inGroup.MoveDataList.Add(new NodeMoveData { Id = 0, pos = new Vector3(10, 3, 10) });
        var spinner = rig.Prop("spinner", new Vector3(-2, 1, 0)).AddComponent<MoveSelfBehavior>();
        spinner.curRotStatus = MoveSelfBehavior.RotFast;
        spinner.SetRotateAxis(MoveSelfBehavior.AxisX);
        var nodes = StageNodeManager.inst;
        nodes.AddNode(inGroup);
        nodes.AddNode(spinner);
        // Local poses are captured before play begins, since starting play may put a carrier
        // between a prop and its parent.
        var poses = new[] { inGroup, spinner }.Select(m => (m.transform.localPosition, m.transform.localRotation)).ToArray();

        nodes.SetMoveSelfBehavior(true, false);
        rig.Seconds(1.37f);
        nodes.SetMoveSelfBehavior(false, true);

        Assert.Same(group.transform, inGroup.transform.parent);
        foreach (var (m, (p, r)) in new[] { inGroup, spinner }.Zip(poses))
        {
            Assert.True(Vector3.Distance(p, m.transform.localPosition) < 1e-5f, $"{m.name} at {m.transform.localPosition}, not {p}");
            // For unit quaternions the absolute dot product is 1 when the rotations match,
            // whichever sign they carry, so the difference from 1 measures the leftover turn.
            Assert.True(1f - MathF.Abs(Quaternion.Dot(r, m.transform.localRotation)) < 1e-5f, $"{m.name} turned");
            Assert.False(m.enabled);
        }
        rig.Seconds(1f);
        // A further second on the clock shows that stopping really ended the movement; Item1 is
        // the saved position of inGroup.
        Assert.True(Vector3.Distance(poses[0].Item1, inGroup.transform.localPosition) < 1e-5f, "it moved on after play ended");
        // The carriers must be gone too. One that is destroyed but still listed under the root is
        // accepted.
        Assert.DoesNotContain(rig.Root.Children, c => c.name == MoveSelfBehavior.moveNodeName && !c.gameObject.IsDestroyed);
    }

    [Fact]
    public void Starting_play_twice_keeps_the_pose_play_first_began_with()
    {
        var m = Mover(Vector3.Zero, MoveSelfBehavior.MoveFast, new Vector3(8, 0, 0));
        var nodes = StageNodeManager.inst;
        nodes.SetMoveSelfBehavior(true, false);
        rig.Seconds(0.5f);
        // The prop is already under way here. Recording the pose again at this point would make
        // the restore below return it to the middle of its path instead of the origin.
        nodes.SetMoveSelfBehavior(true, false);
        rig.Seconds(0.5f);
        nodes.SetMoveSelfBehavior(false, true);
        Assert.True(m.transform.localPosition.Length() < 1e-5f, $"left at {m.transform.localPosition}");
        // The prop must also be a direct child of the root again, not left under a carrier.
        Assert.Single(rig.Root.Children, c => c.name == "mover");
    }

    [Fact]
    public void A_prop_listed_twice_is_registered_once_and_removed_by_reference()
    {
        var m = Mover(Vector3.Zero, MoveSelfBehavior.MoveFast, new Vector3(8, 0, 0));
        var other = rig.Prop("other", Vector3.One).AddComponent<MoveSelfBehavior>();
        var nodes = StageNodeManager.inst;
        // Mover has already registered this prop, so AddNode offers it a second time and
        // AddChildNode, searching the root's children, a third. Only other is new, and it goes
        // after m.
        nodes.AddNode(m);
        nodes.AddChildNode(rig.Root.gameObject);
        Assert.Equal(new[] { m, other }, nodes.moveSelfList.Select(e => e.m));
        nodes.RemoveNode(other);
        Assert.Equal(new[] { m }, nodes.moveSelfList.Select(e => e.m));
    }

    [Fact]
    public void Destroyed_props_are_dropped_and_the_rest_still_start()
    {
        var gone = Mover(Vector3.Zero, MoveSelfBehavior.MoveFast, new Vector3(8, 0, 0));
        var kept = Mover(Vector3.One, MoveSelfBehavior.MoveFast, new Vector3(8, 1, 1));
        // The destroyed prop is still registered when play starts; the start itself has to drop it
        // and go on to the next one.
        EngineObject.DestroyImmediate(gone.gameObject);
        StageNodeManager.inst.SetMoveSelfBehavior(true, false);
        Assert.Equal(new[] { kept }, StageNodeManager.inst.moveSelfList.Select(e => e.m));
        Assert.NotNull(kept.moveNode);
    }

    [Fact]
    public void A_read_prop_stays_still_in_the_editor_and_stopping_without_restore_leaves_it_where_it_stopped()
    {
        // The attribute's v is JSON text inside JSON, and dataJson is text inside that, hence the
        // layered escaping.
        Assert.True(rig.Map.Build(Map.MapScene.Doc(Map.MapScene.Node("1", attr: "{\"k\":6,\"v\":\"[{\\\"moveKey\\\":0,\\\"dataJson\\\":\\\"45\\\"}]\"}"))));
        var prop = rig.Map.Registry.GetPropNodeById("1")!.transform;
        rig.Seconds(1f);
        Assert.Equal(Quaternion.Identity, prop.localRotation);
        StageNodeManager.inst.SetMoveSelfBehavior(true, false);
        rig.Seconds(1f);
        StageNodeManager.inst.SetMoveSelfBehavior(false, false);
        var stopped = prop.localRotation;
        // A dot product below 0.99 means a turn of more than about 16 degrees, well beyond
        // rounding error.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, stopped)) < 0.99f);
        rig.Seconds(1f);
        // Exact equality is intended: with no restore asked for and movement stopped, nothing may
        // touch the rotation again.
        Assert.Equal(stopped, prop.localRotation);
    }

    [Fact]
    public void Waypoints_take_at_most_99_and_removing_one_renumbers_the_later_markers()
    {
        var m = rig.Prop("path", Vector3.Zero).AddComponent<MoveSelfBehavior>();
        for (int i = 0; i < 5; i++) m.AddNode();
        m.SubNode(2, true);
        Assert.Equal(new[] { 0, 1, 2, 3 }, m.MoveDataList.Select(d => d.Id));
        // Removing index 2 from five leaves four, with ids closed up to 0 to 3. Marker text is the
        // id plus one, so it has to be rewritten along with the ids.
        Assert.Equal(new[] { "1", "2", "3", "4" }, m.MoveDataList.Select(d => d.bev!.idText));
        // Four remain, so 200 more calls would make 204; the calls past MaxNodes must add nothing.
        for (int i = 0; i < 200; i++) m.AddNode();
        Assert.Equal(MoveSelfBehavior.MaxNodes, m.nodeCount);
    }
}
