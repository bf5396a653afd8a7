using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop;

/// <summary>
/// Starts the module the way the app does: the desktop host comes up first, then the boot scene,
/// whose selector asks the host which scene to open.
/// </summary>
public static class DesktopHostStartup
{
    /// <summary>
    /// Starts the host from the command line's remaining options and registers the game's scenes;
    /// null, with the reason in <paramref name="outcome"/>, when it could not start.
    /// </summary>
    public static DesktopHost? Start(DesktopOptions options, RunOutcome outcome)
    {
        DesktopHostOptions hostOptions;
        try
        {
            hostOptions = DesktopHostOptions.Parse(options.Rest, out _);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException)
        {
            outcome.Fail(e.Message, RunOutcome.UsageError);
            App.Quit();
            return null;
        }
        if (hostOptions.mapDocument.Length > 0 && !hostOptions.mapDocument.Contains("://") && !File.Exists(hostOptions.mapDocument))
        {
            outcome.Fail($"the map did not load: no map document at {hostOptions.mapDocument}");
            App.Quit();
            return null;
        }
        DesktopHost? host = null;
        try
        {
            // Opening the store is part of starting: a damaged database ends the run with its reason.
            host = new DesktopHost(hostOptions);
            host.StartAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            outcome.Fail("the desktop host could not start: " + e.Message);
            host?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3));
            App.Quit();
            return null;
        }
        KeyboardPromptView.Create(host.Keyboard);

        GameScenes.Register();
        SceneSelect.RegisterBootScene();
        return host;
    }
}
