namespace Zub.Game;

/// <summary>Where the assets packed with the app are.</summary>
public static class PathManager
{
    /// <summary>The app's data path inside its package; the desktop build uses its own folder.</summary>
    public static string dataPath { get; set; } = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);

    /// <summary>The location of files packed inside the app package.</summary>
    public static string GetStreamingAssetsPath() => "jar:file://" + dataPath + "!/assets/";
}
