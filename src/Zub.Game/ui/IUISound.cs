namespace Zub.Game;

/// <summary>The interface's short sounds by name ("startSpeech", "stopSpeech"); the audio part registers it.</summary>
public interface IUISound
{
    void Play(string name);
}
