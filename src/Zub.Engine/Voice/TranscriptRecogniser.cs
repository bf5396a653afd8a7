using System.Globalization;

namespace Zub.Engine;

/// <summary>
/// A stand-in for a recogniser, for machines that have no speech model: it knows what a test file says
/// (its transcript) and lets the text grow with the voiced audio it is fed, one character for each
/// <see cref="SecondsPerCharacter"/> of speech. Without a transcript it hears nothing.
/// </summary>
public sealed class TranscriptRecogniser : ISpeechRecogniser
{
    /// <summary>Frames below this level count as silence.</summary>
    public const int VoicedLevel = 6;
    public const double SecondsPerCharacter = 0.1;

    private readonly string[] characters;
    private int voicedSamples;

    public TranscriptRecogniser(string? transcript)
    {
        // Whole characters only: a pair of UTF-16 halves or a combined mark is never split.
        var e = StringInfo.GetTextElementEnumerator(transcript ?? "");
        var list = new List<string>();
        while (e.MoveNext()) list.Add(e.GetTextElement());
        characters = list.ToArray();
    }

    public string Feed(ReadOnlySpan<short> pcm)
    {
        if (VoiceLevel.Of(pcm) >= VoicedLevel) voicedSamples += pcm.Length;
        int n = (int)Math.Min(characters.Length, voicedSamples / (SecondsPerCharacter * VoiceFormat.SampleRate));
        return string.Concat(characters.AsSpan(0, n).ToArray());
    }

    public string Finish() => voicedSamples > 0 ? string.Concat(characters) : "";
}
