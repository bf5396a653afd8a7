using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Testing;

/// <summary>
/// Taps a widget as a player does: a finger down at the centre of its screen rectangle for one
/// frame and up the next, through the touch source the event system reads (the mouse's road). A
/// covered or hidden widget fails the tap by name instead of being pressed.
/// </summary>
internal static class WidgetTap
{
    public static Vector2 Centre(Component widget) => widget.gameObject.GetComponent<RectTransform>()!.screenRect.center;

    /// <param name="step">Runs one frame of the test's loop.</param>
    public static void Tap(Component widget, Action step)
    {
        var at = Aim(widget);
        var before = Input.Source;
        var touches = before as ScriptedTouchSource ?? new ScriptedTouchSource();
        Input.Source = touches;
        try
        {
            touches.Down(0, at);
            step();
            touches.Up(0);
            step();
        }
        finally
        {
            if (!ReferenceEquals(before, touches)) Input.Source = before;
        }
    }

    /// <summary>
    /// For a loop that is already running: the finger lands in the next frame and lifts in the one
    /// after. The scripted touches stay the loop's touch source.
    /// </summary>
    public static void TapNextFrames(Component widget)
    {
        var at = Aim(widget);
        if (Input.Source is not ScriptedTouchSource touches) Input.Source = touches = new ScriptedTouchSource();
        touches.Tap(0, at);
    }

    private static Vector2 Aim(Component widget)
    {
        EventSystem.Ensure();
        var at = Centre(widget);
        Assert.True(widget.gameObject.activeInHierarchy, $"{widget.gameObject.name} is not shown");
        var hit = EventSystem.Raycast(at);
        Assert.True(hit != null && Sight.IsWithin(hit, widget.gameObject), $"{widget.gameObject.name} is covered at {at} by {hit?.name ?? "nothing that takes taps"}");
        return at;
    }
}
