namespace Zub.Engine;

/// <summary>How a <see cref="RelayVoiceService"/> is put together: the relay, the clock, the microphone, the speakers, the recogniser.</summary>
public sealed class RelayVoiceOptions
{
    /// <summary>The relay's base address, <c>ws://127.0.0.1:PORT/</c>.</summary>
    public required Uri Relay { get; init; }

    public IGameClock Clock { get; init; } = new SystemClock();

    /// <summary>Opens the microphone (null: none here); called when the microphone or a recording first needs it.</summary>
    public Func<IVoiceSource?> OpenSource { get; init; } = () => OpenAlCaptureSource.TryOpen();

    /// <summary>Where the other members are heard.</summary>
    public IVoiceSink Sink { get; init; } = new NullVoiceSink();

    /// <summary>Recognises recordings (null: recordings are refused, nothing here recognises speech).</summary>
    public ISpeechRecognition? Recognition { get; init; }

    /// <summary>How long a member's level holds after its last packet, in seconds.</summary>
    public double LevelHold { get; init; } = 0.25;

    /// <summary>How long entering may take before it counts as failed, in seconds.</summary>
    public double ConnectTimeout { get; init; } = 5;
}
