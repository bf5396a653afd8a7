/*
 * Drives the editor through its on-screen panels, with taps, touches and wheel input going in and
 * visible widgets, the selected prop and the camera coming out. EditPanelScene supplies the panel
 * and an EditScene, and the two properties below are shortcuts into them. Input takes effect only
 * when frames run, so tests that set touches or the wheel themselves call Scene.Step before
 * reading a result. Several tests first check that a point is on screen or clear of panels, so
 * that a later failure points to the behaviour and not to the setup.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;
using Xunit;
using Zub.Engine;
using Zub.Testing;

namespace Zub.Game.Tests.Editor;

/// <summary>The map editor as a builder meets it: the store button, the fly switch, the camera's saved pose, leaving the mode.</summary>
public sealed class EditViewTests : IDisposable
{
    private readonly EditPanelScene ui = new();
    private BasicEditPanel Panel => ui.Panel;
    private EditModeController Edit => ui.Scene.Edit;

    /// <summary>
    /// Taps, the wheel and the pointer position all live in static input state, which must not
    /// reach the next test.
    /// </summary>
    public void Dispose() => Engine.Input.Reset();

    [Fact]
    public void The_store_button_opens_the_store_and_a_second_tap_closes_it()
    {
        var store = Panel.onlinePanel!;
        Sight.AssertShown(Panel.resStoreButton!, "the store button");

        ui.Tap(Panel.resStoreButton!);
        Assert.True(store.gameObject.activeInHierarchy);
        Sight.AssertOnScreen(store, "the store");
        var look = Panel.resStoreButton!.gameObject.GetComponent<Image>()!;
        Assert.Equal(BasicEditPanel.StoreMarkedColor, look.color);
        // The store and the picker share one mark: while the store is open, no picker entry is
        // highlighted, which reads as -1.
        Assert.Equal(-1, Panel.primitivePanel!.HighlightedIndex);

        ui.Tap(Panel.resStoreButton!);
        Assert.False(store.gameObject.activeInHierarchy);
        Assert.NotEqual(BasicEditPanel.StoreMarkedColor, look.color);

        // Open again, then select a prop: the store makes way for the prop's panels.
        ui.Tap(Panel.resStoreButton!);
        Assert.True(store.gameObject.activeInHierarchy);
        ui.Create(EditDesktopInput.CubeItemId);
        Assert.False(store.gameObject.activeInHierarchy);
        // The store closed by itself: its button no longer says it is open.
        ui.Scene.Step();
        Assert.NotEqual(BasicEditPanel.StoreMarkedColor, look.color);
        Assert.NotEqual(-1, Panel.primitivePanel!.HighlightedIndex);
    }

    [Fact]
    public void The_fly_entry_opens_its_switch_and_marks_its_entry_in_the_picker()
    {
        // The picker is addressed by position, not by item id, so the id is translated first. The
        // same index must come back as the highlighted one.
        int entry = GameConsts.GetEditResItemIndex((int)GameItemType.FlyPermission);
        ui.TapEntry(Panel.primitivePanel!, entry);
        var dialog = FlyPermisionPanel.Instance!;
        Assert.True(dialog.gameObject.activeInHierarchy);
        Sight.AssertShown(dialog.ToggleFlyPermision!, "the fly switch");
        Assert.Equal(entry, Panel.primitivePanel!.HighlightedIndex);
        var cover = Panel.primitivePanel.cover!;
        Assert.True(cover.gameObject.activeInHierarchy);
        // The cover is a single object that is moved under the marked entry, so its parent tells
        // which entry it marks.
        Assert.Same(Panel.primitivePanel.ButtonAt(entry)!.transform, cover.transform.parent);
    }

    [Fact]
    public void Test_play_hides_the_edit_panel_and_coming_back_shows_it()
    {
        ui.Create(EditDesktopInput.CubeItemId);
        ui.Tap(Panel.playButton!);
        Assert.Equal(GameController.GameMode.Play, ui.Scene.Gc.gameMode);
        Assert.False(Panel.gameObject.activeInHierarchy);
        Assert.False(Panel.primitivePanel!.gameObject.activeInHierarchy);
        // The cube was the target before the tap, so entering play must also drop the selection.
        Assert.Null(Edit.CurrentTarget);

        ui.Scene.Gc.ToEditMode(GameController.GameMode.Edit);
        ui.Scene.Step();
        Assert.True(Panel.gameObject.activeInHierarchy);
        Sight.AssertShown(Panel.playButton!, "the test-play button");
    }

    // How far the edit camera stands from what it looks at: what the builder sees as the zoom.
    private float CameraDistance() => Vector3.Distance(Edit.cam!.transform.position, Edit.CamAim!.position);

    [Fact]
    public void The_wheel_and_a_two_finger_spread_bring_the_camera_closer_and_the_other_way_takes_it_back()
    {
        // The point must lie over the map, since the wheel and the fingers are meant for the
        // camera and not for a panel.
        var over = new Vector2(640, 330); // over the map, clear of the panels
        Engine.Input.mousePosition = over;
        ui.Scene.Step(5);
        float start = CameraDistance();
        void Wheel(float notches)
        {
            // The notch is held for one frame and then cleared, so it counts once. Five more
            // frames run before the distance is read.
            Engine.Input.mouseWheel = notches;
            ui.Scene.Step();
            Engine.Input.mouseWheel = 0;
            ui.Scene.Step(5);
        }

        Wheel(1);
        float wheeled = CameraDistance();
        Assert.True(wheeled < start - 0.1f, $"the wheel up left the camera at {wheeled}, from {start}");
        Wheel(-1);
        Assert.Equal(start, CameraDistance(), 1);

        // Two fingers spreading apart over the map, then closing again.
        var touches = ui.Scene.Touches;
        void Fingers(float halfSpan)
        {
            // Both fingers move equally in opposite directions around the same centre, so the pair
            // can only spread or close and never pans.
            touches.Move(0, over - new Vector2(halfSpan, 0));
            touches.Move(1, over + new Vector2(halfSpan, 0));
            ui.Scene.Step();
        }
        touches.Down(0, over - new Vector2(60, 0));
        touches.Down(1, over + new Vector2(60, 0));
        ui.Scene.Step();
        // The half span grows from 60 to 200 in seven frames of 20 pixels, so the fingers end 400
        // pixels apart. The way back uses the same steps, but the test asks only that the camera
        // retreats, not that it returns to its start.
        for (float half = 80; half <= 200; half += 20) Fingers(half);
        float spread = CameraDistance();
        Assert.True(spread < start - 0.1f, $"spreading the fingers left the camera at {spread}, from {start}");
        for (float half = 180; half >= 60; half -= 20) Fingers(half);
        touches.Up(0);
        touches.Up(1);
        ui.Scene.Step(5);
        Assert.True(CameraDistance() > spread + 0.1f, $"closing the fingers left the camera at {CameraDistance()}, from {spread}");
    }

    [Fact]
    public void A_new_map_saves_where_the_edit_camera_looks_and_reopening_it_looks_there_again()
    {
        var aim = Edit.CamAim!;
        // All parts of this pose differ from zero except the height and the roll, so swapped or
        // dropped components would show after the round trip.
        var pose = new Vector3(12.5f, 0, -7.25f);
        var turn = Quaternion.CreateFromYawPitchRoll(MathF.PI / 3, 0.6f, 0);
        aim.SetPositionAndRotation(pose, turn);

        var doc = JObject.Parse(GameUtils.GetStage()!.AllToData()!);
        var saved = doc["editspawn"];
        Assert.NotNull(saved);
        Assert.Equal(JTokenType.Object, saved!.Type);
        // The position is stored as text and must read back exactly, while the pose after
        // rebuilding is compared with a small tolerance.
        Assert.Equal(pose, DataUtils.DeSerializeVector3((string)saved["p"]!));

        // Somewhere else, then the saved document again: the camera looks where it did.
        aim.SetPositionAndRotation(new Vector3(-30, 0, 30), Quaternion.Identity);
        Assert.True(new SavingParser().ParseAndBuild(doc.ToString()));
        ui.Scene.Step();
        Assert.True(Vector3.Distance(pose, aim.position) < 1e-3f, $"aim at {aim.position}");
        // The absolute value accepts either sign of the same rotation, and 0.9999 allows about 1.6
        // degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, aim.rotation)) > 0.9999f);
        var camToAim = aim.position - Edit.cam!.transform.position;
        // Restoring the aim alone is not enough; the camera must follow it. A dot product above
        // 0.99 means it points within about 8 degrees of the aim.
        Assert.True(Vector3.Dot(Vector3.Normalize(camToAim), Edit.cam.transform.forward) > 0.99f, "the camera does not look at the restored aim");
    }

    /// <summary>
    /// A press selects when it is both short and nearly still: 0.3 seconds with 4 pixels of drift
    /// passes, the same time with 60 pixels fails as a drag, and 1.5 seconds without movement fails
    /// as a hold.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, true)]
    [InlineData(0.3f, 0f, true)]
    [InlineData(0.3f, 4f, true)]
    [InlineData(0.3f, 60f, false)]
    [InlineData(1.5f, 0f, false)]
    public void A_still_press_on_a_prop_selects_it_and_a_drag_or_a_hold_does_not(float seconds, float wander, bool selects)
    {
        var cube = ui.Create(EditDesktopInput.CubeItemId);
        cube.transform.position = new Vector3(4, 0.5f, 2);
        Edit.Check();
        ui.Scene.Step();
        var p = Edit.cam!.WorldToScreenPoint(cube.transform.position);
        var at = new Vector2(p.X, p.Y);
        // No widget may lie under the point, or the press would land on the interface and say
        // nothing about picking props.
        Assert.Null(EventSystem.Raycast(at));

        var touches = ui.Scene.Touches;
        touches.Down(0, at);
        ui.Scene.Step();
        int frames = (int)MathF.Round(seconds / GameTime.FixedDeltaTime);
        // Starts at 1 because the frame after Down already counts as the first. The finger drifts
        // evenly and is lifted just short of the full wander, at (frames - 1) / frames of it.
        for (int i = 1; i < frames; i++)
        {
            touches.Move(0, at + new Vector2(wander * i / frames, 0));
            ui.Scene.Step();
        }
        touches.Up(0);
        ui.Scene.Step();
        if (selects) Assert.Same(cube, Edit.CurrentTarget);
        else Assert.Null(Edit.CurrentTarget);
        Assert.Equal(selects, Panel.colorMatPanel!.activeInHierarchy);
    }

    /// <summary>
    /// Runs both orders of use: a node added at once, and a speed button tapped before any node
    /// exists.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_first_waypoint_marker_stands_beside_its_prop_where_it_can_be_seen_and_picked(bool speedFirst)
    {
        var cube = ui.Create(EditDesktopInput.CubeItemId);
        ui.Scene.Step();
        ui.Tap(SetButtomPanel.Instance!.openViewBtn!);
        var dialog = SetMovePanel.Instance!;
        ui.Tap(dialog.tagBtns[(int)SetMovePanel.Model.Move]);
        var path = (MoveModle)dialog.modles[(int)SetMovePanel.Model.Move];
        if (speedFirst) ui.Tap(path.slowBtn!);
        ui.Tap(path.addNodeBtn!);
        ui.Tap(dialog.hideBtn!);
        ui.Scene.Step();

        var marker = cube.GetComponent<MoveSelfBehavior>()!.MoveDataList[0].bev!;
        Assert.True(marker.gameObject.activeInHierarchy);
        var prop = cube.GetComponent<MeshRenderer>()!.bounds;
        var mark = marker.gameObject.GetComponent<MeshRenderer>()!.bounds;
        // The boxes must not touch at all, since a marker inside the prop could be neither seen
        // nor tapped; the height check after it keeps the marker beside the prop and not above it.
        Assert.False(prop.Intersects(mark), $"marker {mark} inside prop {prop}");
        Assert.Equal(cube.transform.position.Y, marker.transform.position.Y, 3);

        // With the prop selected, a tap on the marker picks the marker, not the prop around it.
        Assert.Same(cube, Edit.CurrentTarget);
        var p = Edit.cam!.WorldToScreenPoint(marker.transform.position);
        // Checked before the tap, because a tap outside the window could not pick the marker and
        // would blame the wrong thing.
        Assert.True(p.X > 0 && p.X < Screen.width && p.Y > 0 && p.Y < Screen.height, $"marker off screen at {p}");
        ui.Tap(new Vector2(p.X, p.Y));
        Assert.True(ReferenceEquals(marker.gameObject, Edit.CurrentTarget), $"picked {Edit.CurrentTarget?.name}, ui {EventSystem.Raycast(new Vector2(p.X, p.Y))?.name} at {p}");
    }

    [Fact]
    public void An_editor_toast_shows_clear_of_the_toolbar_and_the_selection_buttons()
    {
        ui.Create(EditDesktopInput.CubeItemId);
        var buttons = Panel.transformPanel!;
        ui.Tap(buttons.lockButton!);
        // Removing a locked prop is refused, and that refusal produces the toast whose place is
        // checked.
        ui.Tap(buttons.removeButton!);
        var toaster = Toaster.toaster!;
        // Runs past the whole fade-in, so the alpha check sees a finished toast. The cast drops
        // any part of a frame, which the two extra frames make up for.
        ui.Scene.Step((int)(Toaster.FadeIn / GameTime.FixedDeltaTime) + 2);
        Assert.Equal(EditModeController.LockedText, toaster.textField!.text);
        Assert.True(toaster.gameObject.activeInHierarchy);
        Assert.True(toaster.group!.alpha > 0.9f);
        var toast = Sight.ScreenRect(toaster);
        Sight.AssertOnScreen(toaster, "the toast");
        foreach (var (name, widget) in new (string, Component)[]
        {
            ("the item picker", Panel.primitivePanel!), ("the colour rows", Panel.colorPanel!), ("the materials", Panel.materialPanel!),
            ("the store button", Panel.resStoreButton!), ("the test-play button", Panel.playButton!),
            ("the lock button", buttons.lockButton!), ("the remove button", buttons.removeButton!),
        })
            if (widget.gameObject.activeInHierarchy) Assert.False(Sight.Overlap(toast, Sight.ScreenRect(widget)), $"the toast {toast} lies on {name}");

        // Play keeps its own place for toasts.
        float edited = toast.center.Y;
        ui.Tap(Panel.playButton!);
        Toaster.Toast("play");
        ui.Scene.Step();
        Assert.NotEqual(edited, Sight.ScreenRect(toaster).center.Y);
    }
}
