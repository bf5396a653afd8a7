using Zub.Engine;

namespace Zub.Game;

/// <summary>The game's scenes by name, and their registration with the scene manager.</summary>
public static class GameScenes
{
    public const string Boot = "Boot";
    public const string Avatar = "Avatar";
    public const string Map = "Map";
    public const string ResPreview = "ResPreview";

    /// <summary>The scene of a build index: 0 boot, 1 avatar, 2 map; null for any other.</summary>
    public static string? ByBuildIndex(int index) => index switch { 0 => Boot, 1 => Avatar, 2 => Map, _ => null };

    /// <summary>Registers the scenes this layer builds.</summary>
    public static void Register()
    {
        SceneManager.Register(Avatar, () => AvatarScene.Build());
        SceneManager.Register(Map, () => MapScene.Build());
        SceneManager.Register(ResPreview, () => ResPreviewScene.Build());
    }
}
