namespace Zub.Game;

/// <summary>The speech-to-text panel the HUD's speech button opens. Unregistered, the button does nothing.</summary>
public interface ISpeechToText
{
    void StartSpeech();
}
