namespace Zub.Engine;

/// <summary>Settings of the current run that the host and the game set.</summary>
public static class App
{
    public enum ScreenOrientation { Landscape, Portrait }

    private static AppState State => World.Current.Context.App;

    /// <summary>Frames a second the desktop loop paces to; 0 or less runs unpaced.</summary>
    public static int targetFrameRate { get => State.targetFrameRate; set => State.targetFrameRate = value; }
    /// <summary>0 leaves vertical sync off.</summary>
    public static int vSyncCount { get => State.vSyncCount; set => State.vSyncCount = value; }
    /// <summary>Folder for data that outlives the app's session (caches).</summary>
    public static string persistentDataPath { get => State.persistentDataPath; set => State.persistentDataPath = value; }
    /// <summary>True on a phone platform; the desktop build is not one.</summary>
    public static bool isMobilePlatform { get => State.isMobilePlatform; set => State.isMobilePlatform = value; }
    public static ScreenOrientation orientation { get => State.orientation; set => State.orientation = value; }
    /// <summary>Set by the host loop; asks it to close after the current frame.</summary>
    public static bool quitRequested => State.quitRequested;

    public static event Action? QuitRequested
    {
        add => State.QuitRequested += value;
        remove => State.QuitRequested -= value;
    }

    public static void Quit() => State.Quit();

    public static void ResetQuit() => State.ResetQuit();
}
