using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Plays an avatar's emote sounds: the clip at a resource path ("Audio/expression/" + the emote's
/// name, a WAV text asset), one at a time per avatar. Unregistered, emotes play without sound.
/// </summary>
public interface IEmoteSound
{
    void Play(GameObject avatar, string clipPath);
    void Stop(GameObject avatar);
}
