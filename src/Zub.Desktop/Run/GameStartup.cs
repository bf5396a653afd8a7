using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop;

/// <summary>
/// The game's part of a desktop run: the harness's options, the desktop host and the boot scene at the
/// start; the quit road for a stop signal; at the end the harness's file, the verdict on the map and
/// the host stopped (its server closed, its store let go).
/// </summary>
public sealed class GameStartup : IDisposable
{
    private readonly RunOutcome outcome;
    private DesktopHost? host;
    private DesktopHostStartup.Starting? starting;
    private HarnessSaver? saver;
    private HarnessOptions harness = new();
    private bool refused;

    public GameStartup(RunOutcome outcome) => this.outcome = outcome;

    /// <summary>
    /// Checks the options and starts the host in the background, so the window opens meanwhile;
    /// false when the run cannot go on.
    /// </summary>
    public bool Begin(DesktopOptions options)
    {
        if (!HarnessOptions.TryParse(options.Rest, out harness, out var rest, out var error))
        {
            outcome.Fail(error!, RunOutcome.UsageError);
            refused = true;
            return false;
        }
        starting = DesktopHostStartup.Begin(options with { Rest = rest }, outcome);
        refused = starting == null;
        return !refused;
    }

    /// <summary>Waits for the host and names the first scene; null when the run cannot go on.</summary>
    public string? Start(DesktopOptions options)
    {
        if (starting == null && !refused) Begin(options);
        if (starting == null) return null;
        host = starting.Finish();
        starting = null;
        if (host == null) return null;
        if (harness.SaveTo != null) saver = HarnessSaver.Attach(harness.SaveTo, options.Frames);
        return GameScenes.Boot;
    }

    /// <summary>
    /// The way out a player takes: in an online room the room is left first (the others see the player go at
    /// once, not after the service's grace for a lost connection), then the map's quit sequence, which ends by
    /// asking the host to exit.
    /// </summary>
    public void Quit()
    {
        if (ClientMgr.Instance is { IsDestroyed: false, isEnterRoom: true } client)
        {
            EngineLog.Info("zub: leaving the room");
            // The leave ends in the map's quit sequence: at the room's answer, or at the leave's time-out.
            client.LeaveRoom();
            return;
        }
        var loader = LoadSaveController.Instance;
        if (loader != null && !loader.isQuitting && MobileInterface.Instance != null && GameObject.FindObjectOfType<LoadSaveController>(true) == loader)
            loader.Quit();
        else App.Quit();
    }

    /// <summary>After the loop: a map that did not load, or a harness file not written, fails the run.</summary>
    public void Finish()
    {
        var loader = LoadSaveController.Instance;
        if (loader is { loadFailed: true } && GameObject.FindObjectOfType<LoadSaveController>(true) == loader)
            outcome.Fail("the map did not load: " + (loader.LoadFailure ?? LoadError()));
        if (saver != null && !saver.Write())
            outcome.Fail($"map not written to {harness.SaveTo}: {saver.Error}");
    }

    // The map workflow's own line says what failed; the error just before it, when it adds something, says why.
    private string LoadError()
    {
        const string prefix = "LoadSaveController: ";
        var errors = outcome.Errors;
        int at = -1;
        for (int i = errors.Count - 1; i >= 0 && at < 0; i--)
            if (errors[i].StartsWith(prefix, StringComparison.Ordinal)) at = i;
        if (at < 0) return errors.Count > 0 ? errors[^1] : "the game gave no reason";
        string what = errors[at][prefix.Length..];
        if (at == 0 || errors[at - 1].StartsWith(prefix, StringComparison.Ordinal)) return what;
        string before = errors[at - 1];
        int colon = before.IndexOf(": ", StringComparison.Ordinal);
        string why = colon >= 0 ? before[(colon + 2)..] : before;
        return what.Contains(why, StringComparison.Ordinal) ? what : what + ": " + why;
    }

    public void Dispose()
    {
        if (saver != null) EngineObject.DestroyImmediate(saver.gameObject);
        saver = null;
        starting?.Abandon();
        starting = null;
        if (host == null) return;
        try
        {
            host.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3));
            EngineLog.Info("desktop host: stopped");
        }
        catch (Exception e) { EngineLog.Exception("desktop host: not stopped cleanly", e); }
        host = null;
    }
}
