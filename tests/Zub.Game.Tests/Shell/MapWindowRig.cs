using Zub.Engine;

namespace Zub.Game.Tests.Shell;

/// <summary>
/// A real window with a loop stepped by hand at 60 frames a second, reading back the picture of a
/// chosen frame. Opens only when a display is wanted (<see cref="MapWindowFactAttribute"/>).
/// </summary>
internal sealed class MapWindowRig : IDisposable
{
    private readonly GameWindow? window;
    private readonly GameLoop? loop;
    private Texture2D? shot;
    private bool capture;

    public MapWindowRig(string title)
    {
        World.Reset();
        MessageHelper.Cleanup();
        if (!MapWindowFactAttribute.Wanted) return;
        App.orientation = App.ScreenOrientation.Landscape; // earlier scenes may have turned it
        window = GameWindow.TryOpen(1280, 720, title, out var error) ?? throw new Xunit.Sdk.XunitException("window did not open: " + error);
        loop = new GameLoop(new ManualClock(), window.Renderer);
        loop.InputPhase += window.PollInput; // keeps the screen size in step with the window
        loop.EndOfFrame += () =>
        {
            if (capture) shot = Graphics.device!.ReadPixels(null);
            capture = false;
            window.Present();
        };
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) loop!.Step(1f / 60);
    }

    /// <summary>Runs one frame and gives its picture.</summary>
    public Texture2D Shot()
    {
        capture = true;
        loop!.Step(1f / 60);
        return shot ?? throw new Xunit.Sdk.XunitException("no pixels read back");
    }

    public void Dispose()
    {
        window?.Dispose();
        MessageHelper.Cleanup();
        ClassInstanceManager.Release();
        Logger.IsDebug = false;
    }
}
