namespace Zub.Engine;

/// <summary>
/// Streaming speech recognition of one recording. Feeding never blocks; what was heard comes back
/// through the request's callbacks, on any thread: partial texts while the speech goes on, then
/// exactly one final result (code 0 and the text, or a code and a message the player can read).
/// </summary>
public interface ISpeechRecogniser : IDisposable
{
    /// <summary>Feeds one frame of the recording.</summary>
    void Feed(ReadOnlySpan<short> pcm);
    /// <summary>The recording ended: the final result follows.</summary>
    void Finish();
}

/// <summary>A speech recognition service: each recording gets a recogniser of its own.</summary>
public interface ISpeechRecognition
{
    /// <summary>Starts recognising one recording.</summary>
    ISpeechRecogniser Start(SpeechRequest request);
}

/// <summary>What one recording asks of its recogniser: the language to hear and where the results go.</summary>
public sealed record SpeechRequest(string Language, Action<string> OnPartial, Action<int, string> OnFinal);
