namespace Zub.Game;

/// <summary>The middleware names the game posts and switches, and the keys of its clip libraries.</summary>
public static class SoundNames
{
    public const string Fly = "Play_fly";
    public const string Jump = "Play_default_jump";
    public const string Footstep = "foot_player";
    public const string FootstepSwitch = "footstep_material";
    public const string Landing = "ground_player";
    public const string LandingSwitch = "ground_material";
    public const string Music = "play_music";
    public const string MusicLoop = "play_music_loop";
    public const string MusicSwitch = "play_bgm";
    public const string MusicLoopSwitch = "play_bgm_loop";
    public const string DefaultAmbient = "Play_white_noise_day";

    /// <summary>The surfaces the footstep and landing switches know.</summary>
    public static readonly IReadOnlyList<string> Surfaces = new[] { "default", "glass", "wood", "grave", "tile", "masonry", "matel" };

    public const string MusicBoardPrefix = "mboard_";
    public const int MusicBoardNotes = 36;

    /// <summary>Interface sounds of the step library.</summary>
    public static readonly IReadOnlyList<string> InterfaceSounds = new[] { "click", "screenShot", "startSpeech", "stopSpeech", PickUp };

    /// <summary>A collect star's chime as it is picked up.</summary>
    public const string PickUp = "pickUp";
}
