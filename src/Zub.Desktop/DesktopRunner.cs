using Zub.Engine;

namespace Zub.Desktop;

/// <summary>
/// Runs the game on the desktop: opens the window (or none when headless), loads the first scene
/// and runs the loop paced to <see cref="App.targetFrameRate"/> until the window closes, the game
/// quits or the frame budget of <c>--frames</c> is spent.
/// </summary>
public static class DesktopRunner
{
    public const int WindowWidth = 1280;
    public const int WindowHeight = 720;
    public const string Title = "Zub";

    /// <summary>Registers the game's scenes and names the first; null (or no hook) loads the demo scene.</summary>
    public static Func<DesktopOptions, string?>? StartupScene { get; set; } = Startup.RegisterGameScenes;

    /// <summary>Raised once the loop exists and before the first scene loads (hosts hook their phases here).</summary>
    public static event Action<GameLoop, DesktopOptions>? LoopCreated;

    /// <summary>Exit code when the window cannot be opened.</summary>
    public const int NoDisplayExitCode = 2;

    public static int Run(DesktopOptions options)
    {
        App.ResetQuit();
        GameWindow? window = null;
        if (!options.Headless)
        {
            window = GameWindow.TryOpen(WindowWidth, WindowHeight, Title, out var error);
            if (window == null)
            {
                Console.Error.WriteLine($"zub: {error}. Use --headless to run without a window.");
                return NoDisplayExitCode;
            }
        }
        else
        {
            Screen.width = WindowWidth;
            Screen.height = WindowHeight;
        }

        try
        {
            var clock = new SystemClock();
            var loop = new GameLoop(clock, window != null ? window.Renderer : NullRenderer.Instance);
            int framesRun = 0;
            if (window != null) loop.InputPhase += window.PollInput;
            loop.EndOfFrame += () =>
            {
                bool last = options.Frames is { } n && framesRun + 1 >= n;
                if (last && options.Screenshot != null && Screenshot.SaveScreen(options.Screenshot))
                    EngineLog.Info($"screenshot written to {options.Screenshot}");
                window?.Present();
            };
            LoopCreated?.Invoke(loop, options);

            SceneManager.Register(DemoScene.Name, DemoScene.Build);
            string? first = null;
            try { if (!options.Demo) first = StartupScene?.Invoke(options); }
            catch (Exception e) { EngineLog.Exception("registering the game's scenes", e); }
            SceneManager.LoadSceneNow(first ?? DemoScene.Name);

            var pacer = new FramePacer(clock);
            while (!App.quitRequested && window?.ShouldClose != true)
            {
                loop.Tick();
                framesRun++;
                if (options.Frames is { } n && framesRun >= n) break;
                pacer.Wait();
            }
            return 0;
        }
        finally
        {
            window?.Dispose();
        }
    }
}
