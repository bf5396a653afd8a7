/*
 * Turns touches into calls on the controller and changes to its camera rig. A tap casts a ray into
 * the scene and either selects through ClickTarget or deselects through Check, while a one-finger
 * drag feeds the controller's limiter. For several fingers, OnMultipleTouchesBegin must run first:
 * it stores the starting centre and span, from which OnMultipleTouchesStay picks pan or zoom.
 * OnMove and OnPinch then apply only the change since the stored value and replace it.
 */
using Zub.Engine;
using Gesture = Zub.Game.EditModeHandler.MultiGesture;

namespace Zub.Game;

/// <summary>
/// Touch handler of resource edit: as in map edit, a short tap selects (or deselects), one finger
/// orbits the camera about its aim and two fingers zoom or pan, decided once per gesture.
/// </summary>
public class ResEditModeHandler : InputHandler
{
    public readonly ResEditModeController controller;
    public float lastTouchSpan;
    public float lastCentery;
    public System.Numerics.Vector2 lastCenter;
    public Gesture gesture;

    public ResEditModeHandler(ResEditModeController controller) { this.controller = controller; }

    private Camera? Cam => controller.cam ?? Camera.main;

    public override void OnShortTouchEnd(Touch touch)
    {
        var cam = Cam;
        if (cam == null) return;
        // Brings physics up to date with the transforms, so a prop just moved is hit where it now
        // stands.
        Physics.SyncTransforms();
        var ray = cam.ScreenPointToRay(touch.position);
        // The ray reaches 80 units at the default maxCamDist of 40, past an aim at full zoom-out.
        // Hitting something that belongs to no prop deselects, just like a miss.
        if (Physics.Raycast(ray, out var hit, 2 * controller.maxCamDist) && controller.ClickTarget(hit.gameObject)) return;
        controller.Check();
    }

    private EditModeHandler.StillPress press;

    public override void OnTouchBegin(Touch touch) => press = EditModeHandler.StillPress.Begin(touch);

    /// <summary>A press that stayed where it landed selects as a tap does, as in map edit.</summary>
    public override void OnLongTouchEnd(Touch touch)
    {
        if (press.IsStill(touch)) OnShortTouchEnd(touch);
    }

    public override void OnMovementTouchStay(Touch touch)
    {
        press.Track(touch);
        float s = controller.rotateSpeed * GameTime.deltaTime;
        var d = touch.deltaPosition;
        // At speed 18 and a 0.02 s frame, s is 0.36, so a 10-pixel drag passes 3.6 for X or -3.6
        // for Y.
        controller.limiter.Rotate(-(s * d.Y), s * d.X);
    }

    public override void OnMultipleTouchesBegin(Touch[] touches)
    {
        lastCenter = EditModeHandler.GetCenter(touches);
        lastTouchSpan = EditModeHandler.GetTouchSpan(touches);
        gesture = touches.Length == 2 ? Gesture.TwoFingers : Gesture.MoreFingers;
    }

    public override void OnMultipleTouchesStay(Touch[] touches)
    {
        if (gesture == Gesture.TwoFingers)
        {
            if (touches.Length < 2) return;
            float a = EditModeHandler.DeltaAngle(touches[0], touches[1]);
            // No angle yet: the gesture stays undecided and the stored centre and span stay put,
            // so the deciding call applies the whole change since the touch began.
            if (a == 0) return;
            // An angle of 10 pans and one of 170 zooms; exactly 90 zooms.
            gesture = a < 90 ? Gesture.Move : Gesture.Span;
        }
        if (gesture == Gesture.Move) OnMove(EditModeHandler.GetCenter(touches));
        else if (gesture == Gesture.Span) OnPinch(EditModeHandler.GetTouchSpan(touches));
    }

    /// <summary>Zooms by the change of the finger span: spreading brings the camera closer.</summary>
    public void OnPinch(float newTouchSpan)
    {
        if (controller.Ct is { } body)
            body.followOffset = new System.Numerics.Vector3(0, 0,
                EditModeHandler.ZoomedOffset(body.followOffset.Z, newTouchSpan - lastTouchSpan, controller.zoomSpeed, controller.minCamDist, controller.maxCamDist));
        // Stored even without a follow body, so the next call measures only its own change.
        lastTouchSpan = newTouchSpan;
    }

    public void OnMove(System.Numerics.Vector2 newCenter)
    {
        var cam = Cam;
        var aim = controller.CamAim;
        if (cam != null && aim != null) aim.position = EditModeHandler.PannedAim(cam, aim.position, lastCenter, newCenter, controller.moveSpeed);
        lastCenter = newCenter;
    }

    public void OnMove(float newCentery)
    {
        if (Cam is { } cam && controller.CamAim is { } aim) aim.position = EditModeHandler.PannedForward(cam, aim.position, lastCentery, newCentery, controller.moveSpeed);
        lastCentery = newCentery;
    }

    public void ZoomIn(float dist)
    {
        if (Cam is { } cam && controller.CamAim is { } aim && controller.mapCenter is { } centre)
            aim.position = EditModeHandler.ZoomedIn(cam, aim.position, centre.position, controller.zoomInSpan, dist);
    }

    public void ZoomOut(float dist)
    {
        if (controller.CamAim is { } aim && controller.mapCenter is { } centre) aim.position = EditModeHandler.ZoomedOut(aim.position, centre.position, dist);
    }
}
