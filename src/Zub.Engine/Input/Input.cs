namespace Zub.Engine;

/// <summary>The current world's touches of this frame, polled from the active source at the start of the frame.</summary>
public static class Input
{
    private static InputState State => World.Current.Context.Input;

    /// <summary>Where touches come from; null means no touches.</summary>
    public static ITouchSource? Source { get => State.Source; set => State.Source = value; }

    public static int touchCount => State.Touches.Count;
    public static IReadOnlyList<Touch> Touches => State.Touches;
    public static Touch GetTouch(int index) => State.Touches[index];

    /// <summary>Keyboard and other non-touch state the desktop reports (key names as the platform gives them).</summary>
    public static IKeySource? Keys { get => State.Keys; set => State.Keys = value; }
    public static bool IsKeyDown(string name) => State.Keys?.IsKeyDown(name) ?? false;
    public static bool IsKeyPressed(string name) => State.Keys?.IsKeyPressed(name) ?? false;
    /// <summary>The name under which <see cref="IsKeyDown"/> reports the right mouse button.</summary>
    public const string MouseRightName = "MouseRight";
    /// <summary>Mouse wheel movement this frame.</summary>
    public static float mouseWheel { get => State.mouseWheel; set => State.mouseWheel = value; }
    /// <summary>Characters typed since the last frame.</summary>
    public static string inputString { get => State.inputString; set => State.inputString = value; }
    /// <summary>Mouse position in screen pixels (origin bottom-left), also when no button is down.</summary>
    public static System.Numerics.Vector2 mousePosition { get => State.mousePosition; set => State.mousePosition = value; }

    /// <summary>Called by the loop's input phase.</summary>
    public static void Poll() => State.Poll();

    public static void Reset() => State.Reset();
}
