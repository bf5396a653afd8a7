using Zub.Engine;
using Xunit;

namespace Zub.Desktop.Tests.Rendering;

/// <summary>A real window and a loop stepped at a fixed 60 frames a second; screenshots are taken before each frame is shown.</summary>
internal sealed class WindowHarness : IDisposable
{
    private readonly GameWindow window;
    private Texture2D? requested;
    private bool capture;

    public WindowHarness()
    {
        World.Reset();
        Engine.Input.Reset();
        window = GameWindow.TryOpen(DesktopRunner.WindowWidth, DesktopRunner.WindowHeight, "test", out var error)
            ?? throw new Xunit.Sdk.XunitException($"window did not open: {error}");
        Loop = new GameLoop(new ManualClock(), window.Renderer);
        Loop.InputPhase += window.PollInput;
        Loop.EndOfFrame += () =>
        {
            if (capture) requested = Graphics.device!.ReadPixels(null);
            capture = false;
            window.Present();
        };
    }

    public GameLoop Loop { get; }
    public RaylibRenderer Renderer => window.Renderer;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Loop.Step(1f / 60);
    }

    /// <summary>Draws one more frame and returns what it showed.</summary>
    public Texture2D Shot()
    {
        capture = true;
        Frames(1);
        return requested ?? throw new Xunit.Sdk.XunitException("no screen pixels read back");
    }

    public void Dispose() => window.Dispose();

    /// <summary>Lowest and highest brightness (0..255) of the pixels in a rectangle (origin bottom-left), clipped to the picture.</summary>
    public static (double low, double high) BrightnessRange(Texture2D t, UIRect r)
    {
        double low = 255, high = 0;
        for (int y = Math.Max(0, (int)r.y); y < Math.Min(t.height, (int)r.yMax); y++)
        for (int x = Math.Max(0, (int)r.x); x < Math.Min(t.width, (int)r.xMax); x++)
        {
            var c = t.GetPixel(x, y);
            double b = (c.r + c.g + c.b) / 3 * 255;
            low = Math.Min(low, b);
            high = Math.Max(high, b);
        }
        return (low, high);
    }

    /// <summary>Mean brightness (0..255) of a square of pixels around a point (origin bottom-left).</summary>
    public static double Brightness(Texture2D t, float cx, float cy, int half = 12)
    {
        double sum = 0;
        int n = 0;
        for (int y = (int)cy - half; y <= (int)cy + half; y++)
        for (int x = (int)cx - half; x <= (int)cx + half; x++)
        {
            var c = t.GetPixel(x, y);
            sum += (c.r + c.g + c.b) / 3 * 255;
            n++;
        }
        return sum / n;
    }
}
