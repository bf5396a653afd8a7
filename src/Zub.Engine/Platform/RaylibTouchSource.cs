using System.Numerics;
using Raylib_cs;

namespace Zub.Engine;

/// <summary>
/// Touches from the window: the left mouse button is finger 0; when raylib reports two or more
/// touch points (a touch screen), those are the fingers, by their own ids. Positions have their
/// origin at the bottom-left of the window.
/// </summary>
public sealed class RaylibTouchSource : ITouchSource
{
    private readonly TouchTracker tracker = new();
    private readonly Dictionary<int, Vector2> fingers = new();

    public IReadOnlyList<Touch> Poll()
    {
        fingers.Clear();
        int height = Raylib.GetScreenHeight();
        int points = Raylib.GetTouchPointCount();
        if (points > 1)
        {
            for (int i = 0; i < points; i++)
            {
                var p = Raylib.GetTouchPosition(i);
                fingers[Raylib.GetTouchPointId(i)] = new Vector2(p.X, height - p.Y);
            }
        }
        else
        {
            var m = Raylib.GetMousePosition();
            var pos = new Vector2(m.X, height - m.Y);
            if (Raylib.IsMouseButtonDown(MouseButton.Left)) fingers[0] = pos;
            // A click shorter than a frame is pressed and released within one poll of events.
            else if (Raylib.IsMouseButtonReleased(MouseButton.Left) && Raylib.IsMouseButtonPressed(MouseButton.Left)) tracker.Tap(0, pos);
        }
        return tracker.Update(fingers, GameTime.unscaledDeltaTime);
    }
}
