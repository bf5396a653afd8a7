using System.Numerics;
using Raylib_cs;

namespace Zub.Engine;

/// <summary>
/// The desktop window: opens it, feeds the keyboard, mouse and touches into <see cref="Input"/>,
/// keeps <see cref="Screen"/> in step with the window (and the window with the orientation), and
/// presents each frame. Frames are paced by the caller; vertical sync stays off unless
/// <see cref="App.vSyncCount"/> asks for it.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private static readonly Dictionary<string, KeyboardKey> KeyNames = Enum.GetValues<KeyboardKey>()
        .GroupBy(k => k.ToString(), StringComparer.OrdinalIgnoreCase)
        .ToDictionary(g => g.Key, g => g.First(), StringComparer.OrdinalIgnoreCase);

    private readonly int landscapeWidth;
    private readonly int landscapeHeight;
    private App.ScreenOrientation shownOrientation;
    private bool closed;
    private readonly QueuedKeySource keys;

    private GameWindow(int width, int height)
    {
        landscapeWidth = Math.Max(width, height);
        landscapeHeight = Math.Min(width, height);
        shownOrientation = width >= height ? App.ScreenOrientation.Landscape : App.ScreenOrientation.Portrait;
        Renderer = new RaylibRenderer();
        Touches = new RaylibTouchSource();
        Input.Source = Touches;
        // Raylib's pressed test sees only keys still down at the poll; its press queue keeps the
        // taps that went down and up within one slow frame.
        keys = new QueuedKeySource(
            name => KeyNames.TryGetValue(name, out var k) ? (int)k : null,
            k => Raylib.IsKeyDown((KeyboardKey)k),
            k => Raylib.IsKeyPressed((KeyboardKey)k),
            () => (int)Raylib.GetKeyPressed());
        Input.Keys = new KeyLookup(
            name => name == Input.MouseRightName ? Raylib.IsMouseButtonDown(MouseButton.Right) : keys.IsKeyDown(name),
            keys.IsKeyPressed);
        SyncScreen();
    }

    public RaylibRenderer Renderer { get; }
    public RaylibTouchSource Touches { get; }

    /// <summary>The user asked to close the window.</summary>
    public bool ShouldClose => !closed && Raylib.WindowShouldClose();

    /// <summary>
    /// Opens a window of the given size in pixels; null with a reason when there is no display
    /// or the graphics driver refuses.
    /// </summary>
    public static GameWindow? TryOpen(int width, int height, string title, out string? error)
    {
        error = null;
        string? x11 = Environment.GetEnvironmentVariable("DISPLAY");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            error = "no display (DISPLAY is not set); run under xvfb-run -a -s \"-screen 0 1280x720x24\"";
            return null;
        }
        // Raylib carries on after a window it could not open and crashes in its first OpenGL call,
        // so the display must be known to answer before raylib is asked.
        if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(x11) && !XDisplayHold.TryHold())
        {
            error = $"the display {x11} does not answer";
            return null;
        }
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(App.vSyncCount > 0 ? ConfigFlags.VSyncHint : 0);
            Raylib.InitWindow(width, height, title);
            if (!Raylib.IsWindowReady())
            {
                error = "the window could not be opened (no usable display or OpenGL 3.3 driver)";
                return null;
            }
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(0);
            return new GameWindow(width, height);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            error = $"the window could not be opened: {e.Message}";
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
            return null;
        }
    }

    /// <summary>Reads this frame's keyboard, wheel and typed text; the loop's input phase calls it before polling touches.</summary>
    public void PollInput()
    {
        SyncScreen();
        keys.Poll();
        Input.mouseWheel = Raylib.GetMouseWheelMove();
        var m = Raylib.GetMousePosition();
        Input.mousePosition = new Vector2(m.X, Raylib.GetScreenHeight() - m.Y);
        var typed = new System.Text.StringBuilder();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (System.Text.Rune.IsValid(c)) typed.Append(char.ConvertFromUtf32(c));
        Input.inputString = typed.ToString();
    }

    /// <summary>Shows the frame drawn since the last call and gathers the window's events.</summary>
    public void Present() => Renderer.EndFrame();

    /// <summary>Turns the window when <see cref="App.orientation"/> changed, and keeps <see cref="Screen"/> sized to it.</summary>
    private void SyncScreen()
    {
        if (App.orientation != shownOrientation)
        {
            shownOrientation = App.orientation;
            if (shownOrientation == App.ScreenOrientation.Landscape) Raylib.SetWindowSize(landscapeWidth, landscapeHeight);
            else FitPortrait();
        }
        Screen.width = Raylib.GetScreenWidth();
        Screen.height = Raylib.GetScreenHeight();
    }

    /// <summary>Room kept above and below a portrait window for the title bar and the desktop's panels, pixels.</summary>
    public const int PortraitMargin = 40;

    // Turned on its side the landscape window is as tall as it was wide, taller than many displays
    // (1280 on a 720 display): it keeps its shape and shrinks to the display's height instead.
    private void FitPortrait()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int display = Raylib.GetMonitorHeight(monitor);
        var (w, h) = PortraitSize(landscapeWidth, landscapeHeight, display);
        Raylib.SetWindowSize(w, h);
        var at = Raylib.GetWindowPosition();
        if (display > 0 && at.Y + h > display) Raylib.SetWindowPosition((int)at.X, Math.Max(0, display - h - PortraitMargin / 2));
    }

    /// <summary>The portrait window's size for a landscape size: turned, and shrunk in shape to a display that is not tall enough (0: unknown).</summary>
    public static (int width, int height) PortraitSize(int landscapeWidth, int landscapeHeight, int displayHeight)
    {
        int h = landscapeWidth;
        if (displayHeight > 0 && h > displayHeight - PortraitMargin) h = Math.Max(100, displayHeight - PortraitMargin);
        int w = (int)MathF.Round(h * (float)landscapeHeight / landscapeWidth);
        return (w, h);
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        if (ReferenceEquals(Input.Source, Touches)) Input.Source = null;
        Renderer.Dispose();
        Raylib.CloseWindow();
    }
}
