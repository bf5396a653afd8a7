namespace Zub.Game;

/// <summary>The text-to-voice request's body (general serializer JSON).</summary>
public sealed class TtsRequest
{
    public string Text = "";
    /// <summary>The conversation: the player's user id.</summary>
    public string SessionId = "";
    public int ModelType = 1;
    public int Volume = 10;
    public int VoiceType;
    public int SampleRate = 8000;
}
