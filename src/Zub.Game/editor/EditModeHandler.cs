using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Touch handler of map edit: a short tap selects (or deselects), one finger orbits the camera
/// about its aim, and two fingers zoom or pan, decided once per gesture by the angle between the
/// fingers' movements.
/// </summary>
public class EditModeHandler : InputHandler
{
    public enum MultiGesture { MoreFingers = 0, TwoFingers = 1, Span = 2, Move = 3 }

    public readonly EditModeController controller;
    public float lastTouchSpan;
    public float lastCentery;
    public Vector2 lastCenter;
    public MultiGesture gesture;

    /// <summary>Kept under its first name for the pack-mode handler.</summary>
    public EditModeController editController => controller;

    public EditModeHandler(EditModeController controller) { this.controller = controller; }

    private Camera? Cam => controller.cam ?? Camera.main;

    public override void OnShortTouchEnd(Touch touch)
    {
        if (MenuPanelShooting()) return;
        var cam = Cam;
        if (cam == null) return;
        Physics.SyncTransforms();
        var ray = cam.ScreenPointToRay(touch.position);
        if (Physics.Raycast(ray, out var hit, 2 * controller.maxCamDist) && controller.ClickTarget(hit.gameObject)) return;
        controller.Check();
    }

    // While the menu takes its screenshot no tap may change the selection.
    private static bool MenuPanelShooting() => Seams.Peek<IMenuShotState>()?.isScreenShoting == true;

    /// <summary>How far a finger may wander from where it landed and still press what is there, pixels.</summary>
    public const float PressSlop = 8f;
    /// <summary>The longest still press that selects like a tap, seconds: a mouse click often outlasts the tap threshold.</summary>
    public const float StillPressSeconds = 0.6f;

    private StillPress press;

    public override void OnTouchBegin(Touch touch) => press = StillPress.Begin(touch);

    /// <summary>A press that stayed where it landed selects as a tap does; a drag or a hold does not.</summary>
    public override void OnLongTouchEnd(Touch touch)
    {
        if (press.IsStill(touch)) OnShortTouchEnd(touch);
    }

    /// <summary>Where and when the first finger landed, and whether it wandered off since.</summary>
    internal struct StillPress
    {
        private Vector2 start;
        private float time;
        private bool moved;

        public static StillPress Begin(Touch touch) => new() { start = touch.position, time = GameTime.timeSinceSceneLoad };

        public void Track(Touch touch)
        {
            if (Vector2.Distance(touch.position, start) > PressSlop) moved = true;
        }

        public readonly bool IsStill(Touch touch) =>
            !moved && Vector2.Distance(touch.position, start) <= PressSlop && GameTime.timeSinceSceneLoad - time <= StillPressSeconds;
    }

    public override void OnMovementTouchStay(Touch touch)
    {
        press.Track(touch);
        float s = controller.rotateSpeed * GameTime.deltaTime;
        var d = touch.deltaPosition;
        controller.limiter.Rotate(-(s * d.Y), s * d.X);
    }

    public override void OnMultipleTouchesBegin(Touch[] touches)
    {
        lastCenter = GetCenter(touches);
        lastTouchSpan = GetTouchSpan(touches);
        gesture = touches.Length == 2 ? MultiGesture.TwoFingers : MultiGesture.MoreFingers;
    }

    public override void OnMultipleTouchesStay(Touch[] touches)
    {
        switch (gesture)
        {
            case MultiGesture.Move:
                OnMove(GetCenter(touches));
                break;
            case MultiGesture.Span:
                OnPinch(GetTouchSpan(touches));
                controller.SetAim();
                break;
            case MultiGesture.TwoFingers:
                if (touches.Length < 2) return;
                float a = DeltaAngle(touches[0], touches[1]);
                if (a == 0) return;
                if (a < 90)
                {
                    gesture = MultiGesture.Move;
                    OnMove(GetCenter(touches));
                }
                else
                {
                    gesture = MultiGesture.Span;
                    OnPinch(GetTouchSpan(touches));
                    controller.SetAim();
                }
                break;
        }
    }

    public static Vector2 GetCenter(Touch[] touches)
    {
        if (touches.Length == 0) return Vector2.Zero;
        var sum = Vector2.Zero;
        foreach (var t in touches) sum += t.position;
        return sum / touches.Length;
    }

    /// <summary>The mean distance of the fingers from their centre.</summary>
    public static float GetTouchSpan(Touch[] touches)
    {
        if (touches.Length == 0) return 0;
        var c = GetCenter(touches);
        float sum = 0;
        foreach (var t in touches) sum += Vector2.Distance(t.position, c);
        return sum / touches.Length;
    }

    /// <summary>The angle in degrees between two fingers' movements since the last frame; 0 when one did not move.</summary>
    public static float DeltaAngle(Touch one, Touch other)
    {
        var a = one.deltaPosition;
        var b = other.deltaPosition;
        if (a == Vector2.Zero || b == Vector2.Zero) return 0;
        float signed = MathF.Atan2(a.X * b.Y - a.Y * b.X, Vector2.Dot(a, b)) * MathUtil.Rad2Deg;
        return MathF.Abs(signed);
    }

    /// <summary>Zooms by the change of the finger span: spreading brings the camera closer.</summary>
    public void OnPinch(float newTouchSpan)
    {
        var body = controller.Ct;
        if (body != null)
        {
            float z = ZoomedOffset(body.followOffset.Z, newTouchSpan - lastTouchSpan, controller.zoomSpeed, controller.minCamDist, controller.maxCamDist);
            body.followOffset = new Vector3(0, 0, z);
        }
        lastTouchSpan = newTouchSpan;
    }

    /// <summary>
    /// The follow offset's z after the finger span grew by <paramref name="spanDelta"/> this frame,
    /// kept between <paramref name="maxDist"/> and <paramref name="minDist"/> behind the aim.
    /// </summary>
    public static float ZoomedOffset(float z, float spanDelta, float zoomSpeed, float minDist, float maxDist)
    {
        z += spanDelta * zoomSpeed * GameTime.deltaTime;
        if (z > -minDist) z = -minDist;
        if (z < -maxDist) z = -maxDist;
        return z;
    }

    /// <summary>Pans the aim in the ground plane: the map follows the fingers.</summary>
    public void OnMove(Vector2 newCenter)
    {
        var cam = Cam;
        var aim = controller.CamAim;
        if (cam != null && aim != null) aim.position = PannedAim(cam, aim.position, lastCenter, newCenter, controller.moveSpeed);
        lastCenter = newCenter;
    }

    /// <summary>The aim moved in the ground plane so the map follows the fingers' centre, kept over the map.</summary>
    public static Vector3 PannedAim(Camera cam, Vector3 aim, Vector2 lastCenter, Vector2 newCenter, float moveSpeed)
    {
        var f = Flat(cam.transform.forward);
        var r = Flat(cam.transform.right);
        float dt = GameTime.deltaTime;
        var moved = aim + f * moveSpeed * (lastCenter.Y - newCenter.Y) * dt + r * (lastCenter.X - newCenter.X) * moveSpeed * dt;
        return LimitedPosition(moved);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-8f ? Vector3.Zero : Vector3.Normalize(v);
    }

    /// <summary>Keeps the aim over the map.</summary>
    public static Vector3 LimitedPosition(Vector3 position)
    {
        float hw = GameConsts.width / 2, hh = GameConsts.height / 2;
        position.X = Math.Clamp(position.X, -hw, hw);
        position.Z = Math.Clamp(position.Z, -hh, hh);
        return position;
    }

    /// <summary>One-axis pan: the aim moves along the flattened camera forward by the centre's vertical movement, unclamped.</summary>
    public void OnMove(float newCentery)
    {
        if (Cam is { } cam && controller.CamAim is { } aim) aim.position = PannedForward(cam, aim.position, lastCentery, newCentery, controller.moveSpeed);
        lastCentery = newCentery;
    }

    public void ZoomIn(float dist)
    {
        if (Cam is { } cam && controller.CamAim is { } aim && controller.mapCenter is { } centre)
            aim.position = ZoomedIn(cam, aim.position, centre.position, controller.zoomInSpan, dist);
    }

    public void ZoomOut(float dist)
    {
        if (controller.CamAim is { } aim && controller.mapCenter is { } centre) aim.position = ZoomedOut(aim.position, centre.position, dist);
    }

    public static Vector3 PannedForward(Camera cam, Vector3 aim, float lastCentery, float newCentery, float moveSpeed) =>
        aim + Flat(cam.transform.forward) * moveSpeed * (lastCentery - newCentery) * GameTime.deltaTime;

    /// <summary>The aim moved forward by <paramref name="dist"/>, only while it is nearer than <paramref name="span"/> to the map centre.</summary>
    public static Vector3 ZoomedIn(Camera cam, Vector3 aim, Vector3 centre, float span, float dist) =>
        Vector3.Distance(aim, centre) < span ? aim + Flat(cam.transform.forward) * dist : aim;

    /// <summary>The aim drawn toward the map centre by |dist| tenths of the way (all of it from 10), or put on it when it is within 0.1.</summary>
    public static Vector3 ZoomedOut(Vector3 aim, Vector3 centre, float dist) =>
        Vector3.Distance(aim, centre) > 0.1f ? Vector3.Lerp(aim, centre, Math.Clamp(Math.Abs(dist) * 0.1f, 0, 1)) : centre;

    /// <summary>1 while the camera is nearer than 50, 2 nearer than 100, else 4.</summary>
    public float GetViewedMultiplyer()
    {
        float z = Math.Abs(controller.Ct?.followOffset.Z ?? 0);
        return z < 50 ? 1 : z < 100 ? 2 : 4;
    }
}
