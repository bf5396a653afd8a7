using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>Touch handler of the play modes: one finger drives the joystick, another turns the view.</summary>
public class PlayModeHandler : InputHandler
{
    public readonly PlayModeController controller;
    public float moveTouchId;
    public float rotTouchId;

    public PlayModeHandler(PlayModeController controller)
    {
        this.controller = controller;
        moveTouchId = -1;
        rotTouchId = -1;
    }

    /// <summary>The play HUD's joystick; a test or the HUD may set another.</summary>
    public IJoyStick? joyStick => joyStickOverride ?? UIController.inst?.joyStick as IJoyStick;
    public IJoyStick? joyStickOverride;

    public override void OnTouchBegin(Touch touch)
    {
        if (joyStick is { } stick && stick.InRange(touch.position)) moveTouchId = touch.fingerId;
        else rotTouchId = touch.fingerId;
    }

    public override void OnTouchStay(Touch touch)
    {
        var player = controller.player;
        // A cancelled finger is gone as surely as a lifted one: it must not keep the stick held.
        bool ended = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
        if (touch.fingerId == moveTouchId)
        {
            if (ended)
            {
                moveTouchId = -1;
                player?.Move(Vector2.Zero);
                joyStick?.ResetStick();
            }
            else if (joyStick is { } stick) player?.Move(stick.GetMove(touch.position));
        }
        else if (touch.fingerId == rotTouchId)
        {
            if (ended)
            {
                rotTouchId = -1;
                return;
            }
            if (touch.phase != TouchPhase.Moved) return;
            float s = controller.camRotSpeed * GameTime.deltaTime;
            float dx = touch.deltaPosition.X, dy = touch.deltaPosition.Y;
            if (player != null)
            {
                bool world = !player.IsOnBoard;
                var model = player.Model;
                if (!player.IsMoving && model != null && model.gameObject.activeInHierarchy)
                    model.Rotate(new Vector3(0, -s * dx, 0), world);
                player.gameObject.transform.Rotate(new Vector3(0, s * dx, 0), world);
            }
            controller.limiter.RotateVertical(-s * dy);
        }
    }

    /// <summary>A screen point as a local point of the first canvas's rectangle.</summary>
    public Vector2 GetTouchScreenPoint(Vector2 touchPos)
    {
        var canvas = GameObject.FindObjectOfType<Canvas>(true);
        return canvas == null ? touchPos : canvas.ScreenToCanvas(touchPos);
    }
}
