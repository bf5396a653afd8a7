namespace Zub.Engine;

/// <summary>The touches of the current frame, polled from the active source at the start of the frame.</summary>
public static class Input
{
    private static IReadOnlyList<Touch> touches = Array.Empty<Touch>();

    /// <summary>Where touches come from; null means no touches.</summary>
    public static ITouchSource? Source { get; set; }

    public static int touchCount => touches.Count;
    public static IReadOnlyList<Touch> Touches => touches;
    public static Touch GetTouch(int index) => touches[index];

    /// <summary>Keyboard and other non-touch state the desktop reports (key names as the platform gives them).</summary>
    public static Func<string, bool> IsKeyDown { get; set; } = _ => false;
    public static Func<string, bool> IsKeyPressed { get; set; } = _ => false;
    /// <summary>Mouse wheel movement this frame.</summary>
    public static float mouseWheel { get; set; }
    /// <summary>Characters typed since the last frame.</summary>
    public static string inputString { get; set; } = "";
    /// <summary>Mouse position in screen pixels (origin bottom-left), also when no button is down.</summary>
    public static System.Numerics.Vector2 mousePosition { get; set; }

    /// <summary>Called by the loop's input phase.</summary>
    public static void Poll() => touches = Source?.Poll() ?? Array.Empty<Touch>();

    public static void Reset()
    {
        touches = Array.Empty<Touch>();
        Source = null;
        IsKeyDown = _ => false;
        IsKeyPressed = _ => false;
        mouseWheel = 0;
        inputString = "";
    }
}
