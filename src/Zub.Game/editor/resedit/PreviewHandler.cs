using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Touch handler of the resource preview: one finger orbits the camera pivot (pitch within the
/// limiter's limits), a two-finger pinch zooms between 4 and 150 units behind the pivot. Two fingers
/// moving the same way, or one of them still, do not zoom; three fingers never do.
/// </summary>
public class PreviewHandler : InputHandler
{
    public enum MultiGesture { MoreFingers = 0, TwoFingers = 1, Span = 2, Move = 3 }

    public readonly ResPreviewCtr controller;
    public float lastTouchSpan;
    public readonly float rotateSpeed;
    public readonly float zoomSpeed;
    public readonly float minCamDist;
    public readonly float maxCamDist;
    public MultiGesture gesture;

    public PreviewHandler(ResPreviewCtr controller)
    {
        this.controller = controller;
        rotateSpeed = 15f;
        zoomSpeed = 4f;
        minCamDist = 4f;
        maxCamDist = 150f;
    }

    public override void OnMovementTouchStay(Touch touch)
    {
        float s = rotateSpeed * GameTime.deltaTime;
        controller.limiter.Rotate(-s * touch.deltaPosition.Y, s * touch.deltaPosition.X);
    }

    public override void OnMultipleTouchesBegin(Touch[] touches)
    {
        lastTouchSpan = EditModeHandler.GetTouchSpan(touches);
        gesture = touches.Length == 2 ? MultiGesture.TwoFingers : MultiGesture.MoreFingers;
    }

    public override void OnMultipleTouchesStay(Touch[] touches)
    {
        if (gesture != MultiGesture.TwoFingers || touches.Length < 2) return;
        float a = EditModeHandler.DeltaAngle(touches[0], touches[1]);
        if (a != 0 && a >= 90) OnPinch(EditModeHandler.GetTouchSpan(touches));
    }

    public void OnPinch(float newTouchSpan)
    {
        if (controller.Ct is { } body)
            body.followOffset = new System.Numerics.Vector3(0, 0,
                EditModeHandler.ZoomedOffset(body.followOffset.Z, newTouchSpan - lastTouchSpan, zoomSpeed, minCamDist, maxCamDist));
        lastTouchSpan = newTouchSpan;
    }
}
