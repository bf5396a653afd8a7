namespace Zub.Engine;

/// <summary>Process-wide settings that the host and the game set.</summary>
public static class App
{
    public enum ScreenOrientation { Landscape, Portrait }

    /// <summary>Frames a second the desktop loop paces to; 0 or less runs unpaced.</summary>
    public static int targetFrameRate { get; set; } = 60;
    /// <summary>0 leaves vertical sync off.</summary>
    public static int vSyncCount { get; set; }
    /// <summary>Folder for data that outlives the app's session (caches).</summary>
    public static string persistentDataPath { get; set; } =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "zub");
    /// <summary>True on a phone platform; the desktop build is not one.</summary>
    public static bool isMobilePlatform { get; set; }
    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.Landscape;
    /// <summary>Set by the host loop; asks it to close after the current frame.</summary>
    public static bool quitRequested { get; private set; }
    public static event Action? QuitRequested;

    public static void Quit()
    {
        quitRequested = true;
        QuitRequested?.Invoke();
    }

    public static void ResetQuit() => quitRequested = false;
}
