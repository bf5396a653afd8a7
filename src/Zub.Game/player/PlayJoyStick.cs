using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The play HUD's joystick: a finger put down on the left half of the screen becomes the stick's
/// centre, and the finger's offset from it (capped at <see cref="radius"/> pixels) is the walking
/// direction. The knob follows the finger; releasing, or the platform cancelling the touch, puts it back.
/// </summary>
public sealed class PlayJoyStick : Component, IJoyStick
{
    /// <summary>Longest offset the knob shows, in screen pixels.</summary>
    public float radius = 120f;
    /// <summary>Part of the screen's width, from the left, where a touch takes the stick.</summary>
    public float rangeWidth = 0.5f;
    public RectTransform? knob;
    public RectTransform? pad;
    private Vector2 centre;
    private Vector2 restPad;

    /// <summary>The last offset handed out; zero when released.</summary>
    public Vector2 Offset { get; private set; }

    protected override void OnStart()
    {
        if (pad != null) restPad = pad.anchoredPosition;
    }

    public bool InRange(Vector2 screenPoint)
    {
        if (screenPoint.X < 0 || screenPoint.X > Screen.width * rangeWidth || screenPoint.Y < 0 || screenPoint.Y > Screen.height) return false;
        centre = screenPoint;
        if (pad != null && Canvas is { } c) pad.anchoredPosition = c.ScreenToCanvas(screenPoint);
        return true;
    }

    public Vector2 GetMove(Vector2 screenPoint)
    {
        var offset = screenPoint - centre;
        if (offset.Length() > radius) offset = Vector2.Normalize(offset) * radius;
        Offset = offset;
        // The knob shows the push as a share of the pad, whatever the screen's scale.
        if (knob != null && pad != null && radius > 0) knob.anchoredPosition = offset / radius * (pad.sizeDelta.X - knob.sizeDelta.X) / 2;
        return offset;
    }

    public void ResetStick()
    {
        Offset = Vector2.Zero;
        if (knob != null) knob.anchoredPosition = Vector2.Zero;
        if (pad != null) pad.anchoredPosition = restPad;
    }

    private Canvas? Canvas => GetComponentInParent<Canvas>();
}
