using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop;

/// <summary>
/// Starts the module the way the app does: the desktop host comes up first, then the boot scene,
/// whose selector asks the host which scene to open.
/// </summary>
public static class DesktopHostStartup
{
    /// <summary>The running host, once started.</summary>
    public static DesktopHost? Current { get; private set; }

    /// <summary>Starts the host from the command line's remaining options; returns the first scene, or null when it could not start.</summary>
    public static string? Start(DesktopOptions options)
    {
        DesktopHostOptions hostOptions;
        try
        {
            hostOptions = DesktopHostOptions.Parse(options.Rest, out _);
        }
        catch (Exception e) when (e is ArgumentException or IOException or Newtonsoft.Json.JsonException)
        {
            Console.Error.WriteLine("zub: " + e.Message);
            App.Quit();
            return null;
        }
        if (hostOptions.mapDocument.Length > 0 && !hostOptions.mapDocument.Contains("://") && !File.Exists(hostOptions.mapDocument))
        {
            Console.Error.WriteLine($"zub: no map document at {hostOptions.mapDocument}");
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
            Console.Error.WriteLine("zub: the desktop host could not start: " + e.Message);
            host?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3));
            App.Quit();
            return null;
        }
        Current = host;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => host.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3));
        KeyboardPromptView.Create(host.Keyboard);

        GameScenes.Register();
        SceneSelect.RegisterBootScene();
        return GameScenes.Boot;
    }
}
