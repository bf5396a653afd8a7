using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The sound controller as the local player uses it: its movement state and delay, and the events
/// and switches posted on the player object. The sound controller registers it; until then the
/// player keeps the state itself and plays nothing.
/// </summary>
public interface IPlayerSound
{
    MoveAudioState audioState { get; set; }
    /// <summary>Seconds after landing before footsteps may start again.</summary>
    float deltaTime { get; }
    void SetSwitch(string group, string value, GameObject on);
    void PostEvent(string name, GameObject on);
    void PlayFlyAudio();
    void StopFlyAudio();
}
