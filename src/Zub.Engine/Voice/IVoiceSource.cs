namespace Zub.Engine;

/// <summary>Where the voice comes from: the microphone, or a tone or file in tests. 16 kHz mono, 16-bit.</summary>
public interface IVoiceSource : IDisposable
{
    /// <summary>Copies the samples ready now into <paramref name="buffer"/>; returns how many.</summary>
    int Read(Span<short> buffer);
}
