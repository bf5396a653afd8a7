using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The desktop's second way into the editors. The mouse wheel and a right-button drag are turned into
/// two-finger records for the edit handler's gesture classifier (the wheel spreads or closes two
/// fingers, the drag moves them together), so they zoom and pan exactly as fingers do; the left
/// button is already the one finger. In map edit, keys stand in for the transform and action buttons.
/// </summary>
public sealed class EditDesktopInput : Component
{
    /// <summary>Item id of the cube in the item table.</summary>
    public const int CubeItemId = 12;
    /// <summary>How far one wheel notch spreads the two fingers in a frame of <see cref="WheelFrame"/>, in pixels.</summary>
    public const float WheelPixels = 40f;
    /// <summary>The frame length, in seconds, a notch's spread is given for.</summary>
    public const float WheelFrame = 1f / 60;
    /// <summary>Half the distance between the two fingers of a right-button drag, in pixels.</summary>
    public const float DragHalfSpan = 60f;
    /// <summary>Finger ids of the made-up fingers, apart from any real one.</summary>
    public const int FirstFinger = 100;

    /// <summary>Key → what it does, while map edit is the mode.</summary>
    public static readonly IReadOnlyList<(string key, Action<EditModeController> act)> Keys = new (string, Action<EditModeController>)[]
    {
        ("C", e => e.OnClickMenuButton(CubeItemId)),
        ("W", e => e.Move()),
        ("E", e => e.Rotate()),
        ("R", e => e.Scale()),
        ("D", e => e.Duplicate()),
        ("Delete", e => e.Remove()),
        ("Backspace", e => e.Remove()),
        ("L", e => e.OnLockBtnClick()),
    };

    private bool dragging;
    private Vector2 dragA, dragB, lastMouse;

    protected override void OnUpdate()
    {
        var gc = GameController.inst;
        var edit = gc?.EditMode;
        // The wheel and the right drag move the camera in every editor (pack mode is a map-edit kind); the keys are map edit's.
        if (gc == null || gc.CurrentMode is not (EditModeController or ResEditModeController) || InputReceiver.locked)
        {
            dragging = false;
            return;
        }
        if (edit != null && ReferenceEquals(gc.CurrentMode, edit))
            foreach (var (key, act) in Keys)
                if (Input.IsKeyPressed(key)) act(edit);
        var handler = InputReceiver.current?.handler;
        if (handler == null) return;
        Wheel(handler, Input.mouseWheel, Input.mousePosition);
        RightDrag(handler, Input.IsKeyDown(Input.MouseRightName), Input.mousePosition);
    }

    /// <summary>One wheel movement as a two-finger spread (up) or pinch (down) about the pointer.</summary>
    public static void Wheel(InputHandler handler, float notches, Vector2 at)
    {
        if (notches == 0) return;
        // A pinch zooms by its spread per second, but a notch is one click whatever the frame rate:
        // on a slow frame the same notch is a smaller spread, so each notch zooms the same distance.
        float frames = GameTime.deltaTime > 0 ? WheelFrame / GameTime.deltaTime : 1f;
        float s0 = 2 * DragHalfSpan, s1 = Math.Max(1f, s0 + notches * WheelPixels * frames);
        var side = new Vector2(1, 0);
        handler.OnMultipleTouchesBegin(new[]
        {
            new Touch(FirstFinger, at - side * s0, Vector2.Zero, TouchPhase.Began),
            new Touch(FirstFinger + 1, at + side * s0, Vector2.Zero, TouchPhase.Began),
        });
        handler.OnMultipleTouchesStay(new[]
        {
            new Touch(FirstFinger, at - side * s1, -side * (s1 - s0), TouchPhase.Moved),
            new Touch(FirstFinger + 1, at + side * s1, side * (s1 - s0), TouchPhase.Moved),
        });
    }

    private void RightDrag(InputHandler handler, bool down, Vector2 mouse)
    {
        if (!down)
        {
            dragging = false;
            return;
        }
        var side = new Vector2(DragHalfSpan, 0);
        if (!dragging)
        {
            dragging = true;
            lastMouse = mouse;
            dragA = mouse - side;
            dragB = mouse + side;
            handler.OnMultipleTouchesBegin(new[]
            {
                new Touch(FirstFinger, dragA, Vector2.Zero, TouchPhase.Began),
                new Touch(FirstFinger + 1, dragB, Vector2.Zero, TouchPhase.Began),
            });
            return;
        }
        var d = mouse - lastMouse;
        lastMouse = mouse;
        if (d == Vector2.Zero) return;
        // Two real fingers never move exactly alike; a slight turn of the second keeps the classifier deciding.
        var turned = Vector2.Transform(d, Matrix3x2.CreateRotation(1f * MathUtil.Deg2Rad));
        dragA += d;
        dragB += turned;
        handler.OnMultipleTouchesStay(new[]
        {
            new Touch(FirstFinger, dragA, d, TouchPhase.Moved),
            new Touch(FirstFinger + 1, dragB, turned, TouchPhase.Moved),
        });
    }
}
