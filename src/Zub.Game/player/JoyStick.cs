using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The play HUD's joystick. A touch that begins within <see cref="radius"/> of its centre becomes
/// the walking finger; any other touch is left to turn the camera. The knob follows the finger up to
/// the rim; the walking direction is the finger's whole offset from the centre.
/// </summary>
public sealed class JoyStick : Component, IJoyStick
{
    /// <summary>Reach of the stick around its centre, in screen pixels.</summary>
    public float radius = 110f;
    /// <summary>The knob.</summary>
    public RectTransform? stick;
    /// <summary>The anchored position the joystick returns to.</summary>
    public Vector2 origPos;
    /// <summary>The joystick's centre on the screen; zero until first needed.</summary>
    public Vector2 screenPos;
    private Canvas? mainCanvas;

    /// <summary>The last offset handed out; zero when released.</summary>
    public Vector2 Offset { get; private set; }

    private RectTransform? Pad => GetComponent<RectTransform>();

    protected override void OnStart()
    {
        if (Pad is { } pad && origPos == Vector2.Zero) origPos = pad.anchoredPosition;
    }

    /// <summary>The centre on the screen, found once from where the joystick is drawn.</summary>
    public Vector2 SreenPos
    {
        get
        {
            if (screenPos == Vector2.Zero && Pad is { } pad) screenPos = pad.screenRect.center;
            return screenPos;
        }
    }

    public bool InRange(Vector2 pos) => Vector2.Distance(pos, SreenPos) <= radius;

    /// <summary>The knob follows the finger to the rim; the raw offset is the walking direction.</summary>
    public Vector2 Touch(Vector2 touchScreenPos)
    {
        var offset = touchScreenPos - SreenPos;
        var shown = offset.Length() <= radius ? offset : Vector2.Normalize(offset) * radius;
        Offset = offset;
        if (stick != null) stick.anchoredPosition = ToCanvas(shown);
        return offset;
    }

    public void JoystickReset()
    {
        Offset = Vector2.Zero;
        if (stick != null) stick.anchoredPosition = Vector2.Zero;
        if (Pad is { } pad) pad.anchoredPosition = new Vector2(origPos.X, origPos.Y);
    }

    /// <summary>Puts the joystick at a screen point, which becomes its centre.</summary>
    public void SetToPos(Vector2 screen)
    {
        if (Pad is { } pad) pad.anchoredPosition += ToCanvas(screen - SreenPos);
        screenPos = screen;
    }

    Vector2 IJoyStick.GetMove(Vector2 screenPoint) => Touch(screenPoint);
    void IJoyStick.ResetStick() => JoystickReset();

    private Canvas? MainCanvas => mainCanvas ??= GetComponentInParent<Canvas>();

    // Screen pixels to the canvas's units.
    private Vector2 ToCanvas(Vector2 screenOffset)
    {
        float scale = MainCanvas?.scaleFactor ?? 1f;
        return scale > 0 ? screenOffset / scale : screenOffset;
    }
}
