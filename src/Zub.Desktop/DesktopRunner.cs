using Zub.Engine;

namespace Zub.Desktop;

/// <summary>
/// Runs the game on the desktop: opens the window (or none when headless), loads the first scene
/// and runs the loop paced to <see cref="App.targetFrameRate"/> until the window closes, the game
/// quits, a stop signal has walked the quit road or the frame budget of <c>--frames</c> is spent.
/// </summary>
public static class DesktopRunner
{
    public const int WindowWidth = 1280;
    public const int WindowHeight = 720;
    public const string Title = "Zub";

    /// <summary>Exit code when the window cannot be opened.</summary>
    public const int NoDisplayExitCode = 2;

    /// <summary>Frames a stop signal leaves the game's quit sequence before the loop ends anyway.</summary>
    public const int StopGraceFrames = 300;

    /// <summary>
    /// Runs the game and writes the failure's line, if any, to <paramref name="errors"/>; returns the exit status.
    /// <paramref name="onLoop"/> sees the loop before the first frame (a test's scripted input hooks in there).
    /// </summary>
    public static int Run(DesktopOptions options, TextWriter? errors = null, Action<GameLoop, DesktopOptions>? onLoop = null)
    {
        errors ??= Console.Error;
        App.ResetQuit();
        InputScript? script = null;
        if (options.Input != null && !InputScript.TryLoad(options.Input, out script, out var scriptError))
        {
            errors.WriteLine($"zub: {scriptError}");
            return RunOutcome.UsageError;
        }
        var outcome = new RunOutcome();
        var sink = EngineLog.Sink;
        EngineLog.Sink = (level, text) =>
        {
            if (level == EngineLog.Level.Error && !EngineLog.IsDebugLine) outcome.NoteError(text);
            sink(level, text);
        };
        GameWindow? window = null;
        RaylibAudioBackend? audio = null;
        GameStartup? game = null;
        try
        {
            // The host comes up on the thread pool while the window opens: neither waits for the other.
            if (!options.Demo)
            {
                game = new GameStartup(outcome);
                if (!game.Begin(options)) return outcome.Report(errors);
            }
            if (!options.Headless)
            {
                window = GameWindow.TryOpen(WindowWidth, WindowHeight, Title, out var error);
                if (window == null)
                {
                    errors.WriteLine($"zub: {error}. Use --headless to run without a window.");
                    return NoDisplayExitCode;
                }
            }
            else
            {
                Screen.width = WindowWidth;
                Screen.height = WindowHeight;
            }

            // Sound only where there is a window to hear it with; without a device the game stays silent.
            audio = window != null ? RaylibAudioBackend.TryOpen() : null;
            if (audio != null) AudioSystem.Current.Backend = audio;
            using var signals = new StopSignals();
            var clock = new SystemClock();
            var loop = new GameLoop(clock, window != null ? window.Renderer : NullRenderer.Instance);
            int framesRun = 0;
            bool shotTaken = false;
            if (window != null) loop.InputPhase += window.PollInput;
            loop.EndOfFrame += () =>
            {
                bool last = options.Frames is { } n && framesRun + 1 >= n || App.quitRequested || window?.ShouldClose == true;
                if (last && options.Screenshot != null && !shotTaken)
                {
                    shotTaken = true;
                    if (Screenshot.SaveScreen(options.Screenshot)) EngineLog.Info($"screenshot written to {options.Screenshot}");
                    else outcome.Fail(outcome.LastError ?? $"screenshot not written to {options.Screenshot}");
                }
                window?.Present();
            };
            onLoop?.Invoke(loop, options);
            script?.Attach(loop);

            SceneManager.Register(DemoScene.Name, DemoScene.Build);
            string? first = null;
            if (game != null)
            {
                first = game.Start(options);
                if (first == null) return outcome.Report(errors);
            }
            SceneManager.LoadSceneNow(first ?? DemoScene.Name);

            var pacer = new FramePacer(clock);
            int stopFrames = -1;
            while (!App.quitRequested)
            {
                // Closing the window takes the same way out as a stop signal, with the same grace.
                bool closing = window?.ShouldClose == true;
                if ((signals.ExitCode != 0 || closing) && stopFrames < 0)
                {
                    stopFrames = 0;
                    if (signals.ExitCode != 0) outcome.Stopped(signals.ExitCode);
                    EngineLog.Info("zub: stopping");
                    if (game != null) game.Quit();
                    else App.Quit();
                }
                loop.Tick();
                framesRun++;
                if (stopFrames >= 0 && ++stopFrames > StopGraceFrames) break;
                if (options.Frames is { } n && framesRun >= n) break;
                pacer.Wait();
            }
            game?.Finish();
            return outcome.Report(errors);
        }
        finally
        {
            game?.Dispose();
            EngineLog.Sink = sink;
            if (audio != null)
            {
                AudioSystem.Current.Backend = new RecordingAudioBackend(keepLog: false);
                audio.Dispose();
            }
            window?.Dispose();
        }
    }
}
