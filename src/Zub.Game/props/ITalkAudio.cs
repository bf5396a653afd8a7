using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Plays a made clip once on a prop's own audio source (the talking props and their panel). The
/// sound layer registers it; without it the speech is silent.
/// </summary>
public interface ITalkAudio
{
    /// <summary>Plays the clip on the owner's source, stopping what played there.</summary>
    void Play(Component owner, string clipName, float[] samples, int sampleRate);
    void Stop(Component owner);
    bool IsPlaying(Component owner);
}
