/*
 * Drives real gizmo drags in an EditScene and checks what the editor lets them do to the target. A
 * test creates or selects a prop, picks a tool, then calls scene.Drag with a handle and a screen
 * offset, usually the handle's own screen direction from scene.Along times a length. The limits
 * are read back from the target's transform, and the touch lock from the static
 * InputReceiver.locked. Two tests call a constrainer's OnTransformed themselves, to check its
 * arithmetic apart from a full drag.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Editor;

/// <summary>The editor's rules on real gizmo drags: locks, rounding, the smallest scale, even scaling, the spawn clamp, Y-only rings.</summary>
public sealed class GizmoBridgeTests : IDisposable
{
    private readonly EditScene scene = new();

    public void Dispose() => Engine.Input.Reset();

    /// <summary>
    /// Looked up on each use, since changing the tool or the selection may change the current
    /// gizmo; a prop has to be selected before this is read.
    /// </summary>
    private ObjectTransformGizmo Gizmo => scene.Edit.CurrentGizmo!;

    [Fact]
    public void A_selected_cube_dragged_by_its_x_cap_moves_along_x_only_and_lands_on_four_decimals()
    {
        var cube = scene.Create();
        var start = cube.transform.localPosition;
        scene.Drag(Gizmo, GizmoHandleId.PositiveCap(0), scene.Along(Gizmo, GizmoHandleId.PositiveCap(0)) * 47.3f);
        var p = cube.transform.localPosition;
        Assert.True(p.X - start.X > 0.3f, $"moved to {p}");
        Assert.Equal(start.Y, p.Y);
        Assert.Equal(start.Z, p.Z);
        // Rounding X to four decimals must leave it unchanged; the comparison to six decimals only
        // absorbs float error.
        Assert.Equal(Math.Round(p.X, 4), p.X, 6);
        Assert.False(InputReceiver.locked);
    }

    [Fact]
    public void A_locked_prop_shows_the_lock_toast_moves_nothing_and_leaves_the_camera_alone()
    {
        var cube = scene.Create();
        scene.Edit.OnLockBtnClick();
        var pose = cube.transform.localPosition;
        var camPose = scene.Cam.transform.position;
        // Takes any toast the lock button left, so the text read after the drag comes from the
        // drag itself.
        scene.TakeToast();
        bool lockedDuringDrag = false;
        // Samples the lock while the drag is running. It is released again by the end, so a check
        // after the drag could not show that the camera was held off.
        Gizmo.DragUpdate += (_, _) => lockedDuringDrag = InputReceiver.locked;
        scene.Drag(Gizmo, GizmoHandleId.PositiveCap(0), scene.Along(Gizmo, GizmoHandleId.PositiveCap(0)) * 60);
        Assert.Equal(GizmoController.LockedText, scene.TakeToast());
        Assert.Equal(pose, cube.transform.localPosition);
        Assert.Equal(camPose, scene.Cam.transform.position);
        Assert.True(lockedDuringDrag);
        Assert.False(InputReceiver.locked);
        Assert.True(Gizmo.Enabled, "a locked prop still shows its gizmo");
    }

    [Fact]
    public void A_scale_drag_past_zero_stops_at_the_smallest_scale()
    {
        scene.Create();
        scene.Edit.Scale();
        var cap = GizmoHandleId.PositiveCap(1);
        var along = scene.Along(Gizmo, cap);
        float length = Vector2.Distance(Gizmo.HandleScreenPoint(scene.Cam, cap), Gizmo.HandleScreenPoint(scene.Cam, GizmoHandleId.Centre));
        // The offset is 1.5 times the distance on screen from cap to centre, against the cap's
        // direction. If scale followed the pointer in proportion, 1 would become about -0.5, so Y
        // has to stop at minVal.
        scene.Drag(Gizmo, cap, -along * length * 1.5f);
        var s = scene.Edit.CurrentTarget!.transform.localScale;
        Assert.Equal(GameConsts.minVal, s.Y);
        Assert.Equal(1f, s.X);
    }

    [Fact]
    public void A_uniformly_scaled_prop_keeps_its_proportions_on_positive_handles_only()
    {
        var cube = scene.Create();
        cube.AddComponent<UniformScaleConstrainer>();
        cube.transform.localScale = new Vector3(1, 2, 4);
        scene.Edit.Scale();
        var cap = GizmoHandleId.PositiveCap(0);
        scene.Drag(Gizmo, cap, scene.Along(Gizmo, cap) * 40);
        var s = cube.transform.localScale;
        Assert.True(s.X > 1.1f, $"scaled to {s}");
        Assert.Equal(2 * s.X, s.Y, 2); // each axis rounded to four decimals on its own
        Assert.Equal(4 * s.X, s.Z, 2);

        var before = cube.transform.localScale;
        var negative = GizmoHandleId.NegativeCap(0);
        scene.Drag(Gizmo, negative, scene.Along(Gizmo, negative) * 40);
        Assert.NotEqual(before.X, cube.transform.localScale.X);
        // Pulled by the negative cap, X changes while Y stays, so the 1:2:4 proportions no longer
        // hold after this drag. The constrainer therefore depends on which handle is held, not
        // just on the axis.
        Assert.Equal(before.Y, cube.transform.localScale.Y);
    }

    [Fact]
    public void The_constrainer_drives_the_other_axes_from_the_starting_scale()
    {
        var go = new GameObject("Prop");
        var c = go.AddComponent<UniformScaleConstrainer>();
        c.SetInitScale(new Vector3(1, 2, 4));
        var gizmo = GizmoEngine.Get().CreateObjectScaleGizmo();
        gizmo.Enabled = true;
        gizmo.SetTargetObject(go);
        // Plays the part of a scale drag that has doubled X alone. The factor is 2 / 1 against the
        // initial scale, so Y becomes 2 * 2 = 4 and Z becomes 4 * 2 = 8.
        go.transform.localScale = new Vector3(2, 2, 4);
        // The drag's handle id comes from a real begin on the X cap.
        gizmo.BeginDrag(scene.Cam, GizmoHandleId.PositiveCap(0), Vector2.Zero);
        c.OnTransformed(gizmo);
        gizmo.EndDrag();
        Assert.Equal(new Vector3(2, 4, 8), go.transform.localScale);
    }

    /// <summary>
    /// Each row is a position followed by its clamped result. X and Z are held to -49..49 and Y to
    /// 0.1..100: in the first row 60 becomes 49, -3 becomes 0.1 and -70 becomes -49. Values within
    /// the limits, such as 10 or 5, come back unchanged.
    /// </summary>
    [Theory]
    [InlineData(60f, -3f, -70f, 49f, 0.1f, -49f)]
    [InlineData(0f, 150f, 10f, 0f, 100f, 10f)]
    [InlineData(-80f, 5f, 49.5f, -49f, 5f, 49f)]
    public void The_spawn_point_stays_inside_the_map(float x, float y, float z, float ex, float ey, float ez)
    {
        var spawn = scene.Gc.spawns[0];
        spawn.transform.position = new Vector3(x, y, z);
        spawn.GetComponent<SpawnPointConstrainer>()!.OnTransformed(null);
        Assert.Equal(new Vector3(ex, ey, ez), spawn.transform.position);
    }

    [Fact]
    public void A_spawn_point_dragged_out_of_the_map_is_clamped_after_each_update()
    {
        var spawn = scene.Gc.spawns[0];
        scene.Edit.SelectSpecialProp(EditModeController.SpawnPointId, spawn);
        // The offset points against the Y cap, so the spawn is pulled down until the lower Y limit
        // of 0.1 holds it.
        scene.Drag(Gizmo, GizmoHandleId.PositiveCap(1), -scene.Along(Gizmo, GizmoHandleId.PositiveCap(1)) * 200);
        Assert.Equal(0.1f, spawn.transform.position.Y);
    }

    [Fact]
    public void The_spawn_point_turns_about_y_only_and_the_next_prop_gets_all_three_rings_back()
    {
        // The ring settings are reached through GizmoEngine and not through one prop, so rings
        // hidden for the spawn point would stay hidden for the next prop unless they are switched
        // back on.
        var look = GizmoEngine.Get().RotationLook;
        var spawn = scene.Gc.spawns[0];
        scene.Edit.OnClickMenuButton(EditModeController.SpawnPointId);
        Assert.Same(spawn, scene.Edit.CurrentTarget);
        scene.Edit.Rotate();
        Assert.False(look.IsAxisRingVisible(0));
        Assert.False(look.IsAxisRingVisible(2));
        Assert.Equal(new[] { GizmoHandleId.Ring(1) }, Gizmo.Handles());
        scene.Drag(Gizmo, GizmoHandleId.Ring(1), new Vector2(80, 20));
        // A rotated unit vector keeps its length, so a Y of 1 means that up has not tilted and the
        // turn was about Y alone.
        var up = Vector3.Transform(Vector3.UnitY, spawn.transform.rotation);
        Assert.Equal(1f, up.Y, 3);

        scene.Create();
        scene.Edit.Rotate();
        Assert.True(look.IsAxisRingVisible(0) && look.IsAxisRingVisible(1) && look.IsAxisRingVisible(2));
    }

    [Fact]
    public void Switching_modes_mid_drag_ends_the_drag_and_releases_the_touch_lock()
    {
        scene.Create();
        // With lift false the touch stays down, so the mode switch itself has to end the drag and
        // release the lock.
        scene.Drag(Gizmo, GizmoHandleId.PositiveCap(0), scene.Along(Gizmo, GizmoHandleId.PositiveCap(0)) * 30, lift: false);
        Assert.True(Gizmo.IsDragging);
        Assert.True(InputReceiver.locked);
        scene.Gc.ToPlayMode();
        Assert.False(Gizmo.IsDragging);
        Assert.False(InputReceiver.locked);
    }

    [Fact]
    public void The_screenshot_and_black_screen_seam_names_the_edit_gizmo()
    {
        scene.Create();
        Assert.Same(scene.Edit.CurrentGizmo, Seams.Get<IEditGizmos>()!.Gizmo(GameController.GameMode.Edit));
        Assert.Null(Seams.Get<IEditGizmos>()!.Gizmo(GameController.GameMode.Play));
    }
}
