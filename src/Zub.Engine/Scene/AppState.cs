namespace Zub.Engine;

/// <summary>One run's app settings that the host and the game set (read through <see cref="App"/>).</summary>
public sealed class AppState
{
    public int targetFrameRate { get; set; } = 60;
    public int vSyncCount { get; set; }
    public string persistentDataPath { get; set; } =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "zub");
    public bool isMobilePlatform { get; set; }
    public App.ScreenOrientation orientation { get; set; } = App.ScreenOrientation.Landscape;
    public bool quitRequested { get; private set; }
    public event Action? QuitRequested;

    public void Quit()
    {
        quitRequested = true;
        QuitRequested?.Invoke();
    }

    public void ResetQuit() => quitRequested = false;
}
