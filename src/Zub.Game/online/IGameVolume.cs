namespace Zub.Game;

/// <summary>The game's sound and music volumes, lowered while voice chat runs; the audio part registers it.</summary>
public interface IGameVolume
{
    /// <summary>The volume of every game sound player, 0 to 1.</summary>
    void SetVoice(float volume);
    void SetBGVoice(float volume);
}
