namespace Zub.Game;

/// <summary>The map's background music and ambient sound, as the play modes and the play HUD drive them.</summary>
public interface IMapMusic
{
    /// <summary>Starts the map's background music.</summary>
    void PlayBGMusic();
    /// <summary>Stops the background music and the ambient sound.</summary>
    void StopMusicAndAmbient();
}
