/*
 * Tests the move, rotate and scale gizmos from touch to moved object. The constructor sets the
 * screen, the touch source, a camera and a target; Make creates a gizmo on that target and logs
 * its events; Drag finds a handle on the screen and plays a scripted touch through the game loop,
 * one frame for each stage. The tests then compare the target's transform and the order of the
 * log. Gizmos belong to one engine per test, so an enabled one stays active beside a gizmo made
 * later.
 */
using System.Numerics;
using Xunit;

namespace Zub.Engine.Tests.Gizmos;

/// <summary>Drags on real handles, picked on the screen through a real camera's matrices, driven by scripted touches.</summary>
public sealed class GizmoDragTests : IDisposable
{
    private readonly WorldScope scope = World.BeginScope();
    private readonly GameLoop loop = new(new ManualClock());
    private readonly ScriptedTouchSource touches = new();
    private readonly Camera cam;
    private readonly GizmoEngine engine;
    private readonly GameObject target = new("Target");
    private readonly List<string> events = new();

    public GizmoDragTests()
    {
        // The size and the camera decide where handles fall on the screen, so they are set before
        // a handle is asked for its point.
        Screen.width = 1280;
        Screen.height = 720;
        Engine.Input.Source = touches;
        cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        // Looks at the origin from above and to one side, so none of the three axes points
        // straight at the camera and each cap can be dragged across the screen.
        cam.transform.position = new Vector3(4, 8, -12);
        cam.transform.LookAt(Vector3.Zero);
        engine = GizmoEngine.Get();
        target.transform.position = new Vector3(0, 0.5f, 0);
    }

    public void Dispose() => scope.Dispose();

    /// <summary>
    /// Entries have the form name, colon, handle id. These handlers are attached before a test adds
    /// its own, so the log also shows attempts that a test's handler restricts.
    /// </summary>
    private ObjectTransformGizmo Make(Func<GizmoEngine, ObjectTransformGizmo> create)
    {
        var g = create(engine);
        g.Enabled = true;
        g.SetTargetObject(target);
        g.PreDragBeginAttempt += (_, id) => events.Add("pre:" + id);
        g.DragBegin += (_, id) => events.Add("begin:" + id);
        g.DragUpdate += (_, id) => events.Add("update:" + id);
        g.DragEnd += (_, id) => events.Add("end:" + id);
        return g;
    }

    private void Frame() => loop.Step(1f / 60);

    /// <summary>
    /// Presses on the handle and moves by the given offset in two halves, which gives two updates.
    /// With lift false the finger stays down and the drag is left open, so the caller can act in
    /// the middle of it.
    /// </summary>
    private void Drag(ObjectTransformGizmo g, int handle, Vector2 by, bool lift = true)
    {
        var from = g.HandleScreenPoint(cam, handle);
        // Fails early if another handle is picked at this point, since the rest of the test would
        // then be about the wrong one.
        Assert.Equal(handle, g.Pick(cam, from));
        touches.Down(0, from);
        Frame();
        touches.Move(0, from + by * 0.5f);
        Frame();
        touches.Move(0, from + by);
        Frame();
        if (!lift) return;
        touches.Up(0);
        Frame();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_drag_on_an_axis_cap_moves_the_target_along_that_axis_only(int axis)
    {
        var g = Make(e => e.CreateObjectMoveGizmo());
        var start = target.transform.position;
        // Along the axis as the screen shows it, plus a sideways part that must not leak into the others.
        var along = Vector2.Normalize(g.HandleScreenPoint(cam, GizmoHandleId.PositiveCap(axis)) - g.HandleScreenPoint(cam, GizmoHandleId.Centre));
        // Moves 40 pixels along the axis as seen on the screen and 15 at right angles to it; (-y,
        // x) is the direction turned by a quarter.
        Drag(g, GizmoHandleId.PositiveCap(axis), along * 40 + new Vector2(-along.Y, along.X) * 15);
        var moved = target.transform.position - start;
        for (int other = 0; other < 3; other++)
            if (other != axis) Assert.Equal(0f, other == 0 ? moved.X : other == 1 ? moved.Y : moved.Z, 4);
        Assert.True(moved.Length() > 0.05f, $"moved {moved}");
        // The ids are cut off, leaving the order: the press gives pre and begin, the two moves an
        // update each, and the release the end.
        Assert.Equal(new[] { "pre", "begin", "update", "update", "end" }, events.Select(e => e.Split(':')[0]));
        Assert.False(g.IsDragging);
    }

    [Fact]
    public void A_plane_handle_moves_in_its_plane_and_the_centre_of_the_scale_gizmo_scales_evenly()
    {
        var move = Make(e => e.CreateObjectMoveGizmo());
        Drag(move, GizmoHandleId.Plane(1), new Vector2(30, 20));
        // Plane 1 is the one across the y axis, so the height stays at its starting 0.5 while x
        // changes.
        Assert.Equal(0.5f, target.transform.position.Y, 4);
        Assert.NotEqual(0f, target.transform.position.X);
        // Both gizmos sit on the same target, so the first is switched off to leave the touch to
        // the scale gizmo.
        move.Enabled = false;

        var scale = Make(e => e.CreateObjectScaleGizmo());
        Drag(scale, GizmoHandleId.Centre, new Vector2(40, 15));
        var s = target.transform.localScale;
        Assert.True(s.X > 1.2f);
        Assert.Equal(s.X, s.Y, 4);
        Assert.Equal(s.X, s.Z, 4);
    }

    [Fact]
    public void A_ring_turns_about_its_axis_and_an_excluded_ring_turns_nothing()
    {
        var g = Make(e => e.CreateObjectRotationGizmo());
        g.SetTransformSpace(GizmoSpace.Local);
        Drag(g, GizmoHandleId.Ring(1), new Vector2(60, 10));
        var e1 = target.transform.rotation;
        // Turning about y leaves the up direction as it was, so a y of 1 here shows that no other
        // axis took part; the next check shows that it did turn.
        var up = Vector3.Transform(Vector3.UnitY, e1);
        Assert.Equal(1f, up.Y, 3);
        Assert.NotEqual(Quaternion.Identity, e1);

        var record = new GizmoObjectRestrictions();
        // Exclusion blocks the effect and not the handle: the ring is still picked and its update
        // events still come, but the rotation stays the same.
        record.SetHandleExcluded(GizmoHandleId.Ring(0), true);
        g.RegisterObjectRestrictions(target, record);
        Drag(g, GizmoHandleId.Ring(0), new Vector2(0, 60));
        Assert.Equal(e1, target.transform.rotation);
        Assert.Contains("update:" + GizmoHandleId.Ring(0), events);
    }

    [Fact]
    public void Hidden_rings_are_neither_drawn_nor_picked()
    {
        var g = Make(e => e.CreateObjectRotationGizmo());
        // Taken while the ring is still shown, to have a point that is known to lie on it.
        var at = g.HandleScreenPoint(cam, GizmoHandleId.Ring(0));
        engine.RotationLook.SetAxisRingVisible(0, false);
        Assert.DoesNotContain(GizmoHandleId.Ring(0), g.Handles());
        Assert.NotEqual(GizmoHandleId.Ring(0), g.Pick(cam, at));
        var list = new GizmoDrawList();
        engine.Draw(list, cam);
        int withTwo = list.Triangles.Count;
        engine.RotationLook.SetAxisRingVisible(0, true);
        // Emptied so that the second count holds the triangles of the second drawing alone.
        list.Clear();
        engine.Draw(list, cam);
        Assert.True(list.Triangles.Count > withTwo);
    }

    /// <summary>
    /// Sits on the target as a component, where the gizmo finds it. The log must be set before a
    /// drag, because OnTransformed uses it without a null check.
    /// </summary>
    private sealed class Listener : Component, IGizmoTransformListener
    {
        public bool allow = true;
        public List<string>? log;
        public bool OnCanBeTransformed(ObjectTransformGizmo gizmo) => allow;
        public void OnTransformed(ObjectTransformGizmo gizmo) => log!.Add("transformed");
    }

    [Fact]
    public void The_targets_listener_hears_each_change_before_the_update_event_and_can_refuse_the_drag()
    {
        var listener = target.AddComponent<Listener>();
        listener.log = events;
        var g = Make(e => e.CreateObjectMoveGizmo());
        Drag(g, GizmoHandleId.PositiveCap(0), new Vector2(40, 0));
        int first = events.IndexOf("transformed");
        // The entry right after the first change must be the update event, so handlers of that
        // event already see the target changed.
        Assert.True(first >= 0 && events[first + 1].StartsWith("update:"), string.Join(",", events));

        var before = target.transform.position;
        events.Clear();
        listener.allow = false;
        Drag(g, GizmoHandleId.PositiveCap(0), new Vector2(40, 0));
        Assert.Equal(before, target.transform.position);
        Assert.DoesNotContain("transformed", events);
    }

    [Fact]
    public void A_before_begin_handler_that_forbids_the_channel_keeps_the_target_still()
    {
        var g = Make(e => e.CreateObjectMoveGizmo());
        // Runs before the drag begins, the last moment at which the channel can be closed for this
        // drag.
        g.PreDragBeginAttempt += (gz, _) => gz.CanAffectPosition = false;
        var before = target.transform.position;
        Drag(g, GizmoHandleId.PositiveCap(0), new Vector2(50, 0));
        Assert.Equal(before, target.transform.position);
        g.CanAffectPosition = true; // not dragging: takes
        Assert.True(g.CanAffectPosition);
    }

    [Fact]
    public void Disabling_the_gizmo_or_its_root_mid_drag_ends_the_drag()
    {
        var g = Make(e => e.CreateObjectMoveGizmo());
        Drag(g, GizmoHandleId.PositiveCap(0), new Vector2(30, 0), lift: false);
        Assert.True(g.IsDragging);
        g.Enabled = false;
        Assert.False(g.IsDragging);
        // The end event comes from the assignment itself, with no frame run in between.
        Assert.Equal("end:" + GizmoHandleId.PositiveCap(0), events[^1]);
        // The finger is still down from the unfinished drag; it is lifted and a frame is run so
        // that the next press counts as a new touch.
        touches.Up(0);
        Frame();

        g.Enabled = true;
        events.Clear();
        Drag(g, GizmoHandleId.PositiveCap(0), new Vector2(30, 0), lift: false);
        // Switching off the engine's object must end the drag in the same way as disabling the
        // gizmo, and afterwards nothing is drawn.
        engine.gameObject.SetActive(false);
        Assert.False(g.IsDragging);
        Assert.Equal("end:" + GizmoHandleId.PositiveCap(0), events[^1]);
        var list = new GizmoDrawList();
        engine.Draw(list, cam);
        Assert.Empty(list.Triangles);
    }

    [Fact]
    public void Target_and_space_hold_while_dragging()
    {
        var g = Make(e => e.CreateObjectRotationGizmo());
        Drag(g, GizmoHandleId.Ring(1), new Vector2(30, 0), lift: false);
        // Both setters are ignored while the finger is down, so the drag keeps the target and the
        // space it started with.
        g.SetTargetObject(null);
        g.SetTransformSpace(GizmoSpace.Local);
        Assert.Same(target, g.TargetObject);
        Assert.Equal(GizmoSpace.Global, g.TransformSpace);
    }
}
