/*
 * Feeds made-up touch records to the edit handler and checks which gesture it settles on and how
 * far the camera may zoom, pan and tilt. Most tests call the handler's methods directly, so no
 * receiver or frame loop stands between the input and the result; the right-drag test instead
 * hands the handler to the InputReceiver and steps the scene. A two-finger gesture starts with
 * OnMultipleTouchesBegin, which leaves it undecided, and a later OnMultipleTouchesStay decides it.
 * Panning shows up in the position of CamAim and zooming in the z of followOffset, which is
 * negative, so a greater value is closer.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;
using Gesture = Zub.Game.EditModeHandler.MultiGesture;

namespace Zub.Game.Tests.Editor;

/// <summary>The edit handler's two-finger classifier fed two-finger records, and the edit camera's limits.</summary>
public sealed class EditTouchTests : IDisposable
{
    private readonly EditScene scene = new();
    private readonly EditModeHandler handler;

    public EditTouchTests()
    {
        // The scene's constructor has already entered edit mode by now, because field initialisers
        // run before this body.
        handler = (EditModeHandler)scene.Edit.GetHandler();
    }

    public void Dispose() => Engine.Input.Reset();

    /// <summary>
    /// Builds one frame for fingers 0 and 1. The positions are those after the movement, so callers
    /// add the delta themselves, and a zero delta makes the finger Stationary rather than Moved.
    /// </summary>
    private static Touch[] Pair(Vector2 a, Vector2 da, Vector2 b, Vector2 db) => new[]
    {
        new Touch(0, a, da, da == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved),
        new Touch(1, b, db, db == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved),
    };

    private static readonly Vector2 A = new(500, 300), B = new(700, 300);

    /// <summary>
    /// The angle between the two deltas decides: (10, 0) and (10, 1) are about 6 degrees apart and
    /// give Move, while 90 or 180 degrees give Span. A still finger or two identical deltas decide
    /// nothing, and the gesture stays TwoFingers.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Gesture> Frames => new()
    {
        { "both right, a little apart in angle", new Vector2(10, 0), new Vector2(10, 1), Gesture.Move },
        { "apart", new Vector2(-10, 0), new Vector2(10, 0), Gesture.Span },
        { "together", new Vector2(8, 0), new Vector2(-8, 0), Gesture.Span },
        { "at right angles", new Vector2(0, 10), new Vector2(10, 0), Gesture.Span },
        { "one still", new Vector2(10, 0), Vector2.Zero, Gesture.TwoFingers },
        { "exactly alike", new Vector2(5, 5), new Vector2(5, 5), Gesture.TwoFingers },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void The_first_moving_frame_decides_the_gesture(string what, Vector2 da, Vector2 db, Gesture expected)
    {
        handler.OnMultipleTouchesBegin(Pair(A, Vector2.Zero, B, Vector2.Zero));
        Assert.Equal(Gesture.TwoFingers, handler.gesture);
        handler.OnMultipleTouchesStay(Pair(A + da, da, B + db, db));
        Assert.True(expected == handler.gesture, what);
    }

    [Fact]
    public void A_decided_gesture_holds_until_the_next_begin_and_three_fingers_do_nothing()
    {
        handler.OnMultipleTouchesBegin(Pair(A, Vector2.Zero, B, Vector2.Zero));
        handler.OnMultipleTouchesStay(Pair(A + new Vector2(-10, 0), new Vector2(-10, 0), B + new Vector2(10, 0), new Vector2(10, 0)));
        Assert.Equal(Gesture.Span, handler.gesture);
        // These deltas, (0, 10) and (1, 10), are nearly parallel and not identical, the pattern
        // that gives Move in an undecided gesture. Span surviving them shows that the choice is
        // not made again.
        handler.OnMultipleTouchesStay(Pair(A + new Vector2(0, 10), new Vector2(0, 10), B + new Vector2(0, 10), new Vector2(1, 10)));
        Assert.Equal(Gesture.Span, handler.gesture);

        // Taken after the span frames, so their zoom does not count against the three-finger check
        // below. The 30-pixel shift of all three fingers must leave both values exactly as they
        // are.
        var aim = scene.Edit.CamAim!.position;
        var offset = scene.Edit.Ct!.followOffset;
        var three = new[] { new Touch(0, A, Vector2.Zero, TouchPhase.Began), new Touch(1, B, Vector2.Zero, TouchPhase.Began), new Touch(2, new(600, 500), Vector2.Zero, TouchPhase.Began) };
        handler.OnMultipleTouchesBegin(three);
        Assert.Equal(Gesture.MoreFingers, handler.gesture);
        handler.OnMultipleTouchesStay(three.Select(t => t with { position = t.position + new Vector2(30, 0), deltaPosition = new Vector2(30, 0) }).ToArray());
        Assert.Equal(aim, scene.Edit.CamAim.position);
        Assert.Equal(offset, scene.Edit.Ct.followOffset);
    }

    [Fact]
    public void Spreading_brings_the_camera_closer_and_the_zoom_stops_at_its_limits()
    {
        var body = scene.Edit.Ct!;
        float start = body.followOffset.Z;
        // OnPinch takes the new span and compares it with this one, so 100 to 130 is a spread. The
        // huge spans that follow overshoot on purpose, to land exactly on -minCamDist and then on
        // -maxCamDist.
        handler.lastTouchSpan = 100;
        handler.OnPinch(130);
        Assert.True(body.followOffset.Z > start);
        handler.OnPinch(1e6f);
        Assert.Equal(-scene.Edit.minCamDist, body.followOffset.Z);
        handler.OnPinch(-1e6f);
        Assert.Equal(-scene.Edit.maxCamDist, body.followOffset.Z);
    }

    /// <summary>
    /// x and z are each held within -50 to 50 and y passes through: (70, 2, 3) becomes (50, 2, 3).
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, -53f, 10f, -50f)]
    [InlineData(70f, 2f, 3f, 50f, 3f)]
    [InlineData(-51f, 0f, 51f, -50f, 50f)]
    public void The_aim_stays_over_the_map(float x, float y, float z, float ex, float ez)
    {
        var p = EditModeHandler.LimitedPosition(new Vector3(x, y, z));
        Assert.Equal(new Vector3(ex, y, ez), p);
    }

    [Fact]
    public void A_pan_moves_the_aim_against_the_fingers_in_the_ground_plane_and_stops_at_the_edge()
    {
        var aim = scene.Edit.CamAim!;
        var start = aim.position;
        handler.lastCenter = new Vector2(600, 300);
        handler.OnMove(new Vector2(650, 300));
        Assert.True(aim.position.X < start.X, "fingers right, aim left");
        Assert.Equal(start.Y, aim.position.Y);
        // Each call starts from lastCenter as it then stands, so each one is a fresh move of -400
        // in y. Together they push the aim far beyond the edge, and z must stop at 50.
        for (int i = 0; i < 400; i++) handler.OnMove(handler.lastCenter + new Vector2(0, -400));
        Assert.Equal(50f, aim.position.Z);
    }

    [Fact]
    public void One_finger_orbits_within_the_pitch_limits()
    {
        var aim = scene.Edit.CamAim!;
        float yaw = aim.eulerAngles.Y;
        scene.Step();
        handler.OnMovementTouchStay(new Touch(0, A, new Vector2(40, 0), TouchPhase.Moved));
        Assert.NotEqual(yaw, aim.eulerAngles.Y);
        for (int i = 0; i < 200; i++) handler.OnMovementTouchStay(new Touch(0, A, new Vector2(0, -300), TouchPhase.Moved));
        // Euler angles may be read as 0 to 360, so a value above 180 is folded back before it is
        // compared with the signed limit: 350 becomes -10.
        float pitch = aim.localEulerAngles.X;
        Assert.Equal(EditorRig.MaxPitch, pitch > 180 ? pitch - 360 : pitch, 2);
    }

    [Fact]
    public void The_wheel_and_a_right_drag_go_through_the_same_classifier()
    {
        var body = scene.Edit.Ct!;
        float start = body.followOffset.Z;
        EditDesktopInput.Wheel(handler, 1, new Vector2(640, 360));
        Assert.Equal(Gesture.Span, handler.gesture);
        Assert.True(body.followOffset.Z > start);
        EditDesktopInput.Wheel(handler, -1, new Vector2(640, 360));
        Assert.Equal(start, body.followOffset.Z, 3);

        // The first lookup answers yes for the right mouse button alone and the second answers no
        // to everything, which makes the button read as held.
        var keys = new HashSet<string> { Engine.Input.MouseRightName };
        Engine.Input.Keys = new KeyLookup(keys.Contains, _ => false);
        var aim = scene.Edit.CamAim!.position;
        InputReceiver.current!.handler = handler;
        Engine.Input.mousePosition = new Vector2(640, 360);
        // The drag needs two frames: this one sets the starting point at x 640, and the next sees
        // the pointer 60 pixels further right. The wheel left the gesture at Span, so Move below
        // also proves that a new gesture began.
        scene.Step();
        Engine.Input.mousePosition = new Vector2(700, 360);
        scene.Step();
        Assert.Equal(Gesture.Move, handler.gesture);
        Assert.True(scene.Edit.CamAim.position.X < aim.X);
    }

    [Theory]
    [InlineData(1f / 60)]
    [InlineData(1f / 5)] // a busy software renderer
    public void One_wheel_notch_zooms_the_same_small_step_at_any_frame_rate(float frame)
    {
        var body = scene.Edit.Ct!;
        // Sets the length of the frame that the wheel call then sees. One fifth of a second is
        // twelve times one sixtieth, yet both must move the camera by 2 to 10 percent of the zoom
        // range.
        scene.Map.Loop.Step(frame);
        float start = body.followOffset.Z;
        EditDesktopInput.Wheel(handler, 1, new Vector2(640, 360));
        float step = body.followOffset.Z - start;
        float range = scene.Edit.maxCamDist - scene.Edit.minCamDist;
        Assert.InRange(step, 0.02f * range, 0.1f * range);
        scene.Map.Loop.Step(frame);
        EditDesktopInput.Wheel(handler, -1, new Vector2(640, 360));
        Assert.Equal(start, body.followOffset.Z, 2);
    }
}
