namespace Zub.Game;

/// <summary>A talking prop's sound record: the speech as the cloud service returned it, Base64 text of a WAV stream.</summary>
public sealed class TTSAudioData
{
    public string? audio;
}
