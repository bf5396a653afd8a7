namespace Zub.Desktop;

/// <summary>
/// Where the game comes in: register the game's scenes with <see cref="Zub.Engine.SceneManager"/>
/// and return the name of the first one to load. Null keeps the generated demo scene.
/// </summary>
internal static class Startup
{
    public static string? RegisterGameScenes(DesktopOptions options) => DesktopHostStartup.Start(Harness.Apply(options));
}
