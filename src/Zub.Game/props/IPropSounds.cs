using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The sounds props make, as the audio layer plays them: the click of a pressed switch or teleport
/// button, the pick-up chime of a star and the music board's notes ("mboard_1" to "mboard_36", one voice per block). Until the
/// audio layer registers it, props are silent.
/// </summary>
public interface IPropSounds
{
    /// <summary>The click on the pressed object.</summary>
    void PlayClick(GameObject on);

    /// <summary>The chime of a collect star as the player picks it up.</summary>
    void PlayPickUp(GameObject on);

    /// <summary>Starts note <paramref name="audioId"/> (1 to 36) on a music board block.</summary>
    void PlayNote(GameObject block, int audioId);

    /// <summary>Whether the block's last note still sounds.</summary>
    bool IsNotePlaying(GameObject block);
}
