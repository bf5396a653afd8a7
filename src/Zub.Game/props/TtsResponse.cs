namespace Zub.Game;

/// <summary>The service's answer: the Base64 WAV stream, or an error.</summary>
public sealed class TtsResponse
{
    public string? RequestId;
    public string? SessionId;
    public string? Audio;
    public TtsError? Error;
}

public sealed class TtsError
{
    public string? Code;
    public string? Message;
}
