namespace Zub.Engine;

/// <summary>Streaming speech recognition: fed the recording frame by frame, it says what it has heard so far.</summary>
public interface ISpeechRecogniser
{
    /// <summary>Feeds one frame; returns the text recognised so far (empty while nothing is).</summary>
    string Feed(ReadOnlySpan<short> pcm);
    /// <summary>The recording ended: the final text.</summary>
    string Finish();
}
