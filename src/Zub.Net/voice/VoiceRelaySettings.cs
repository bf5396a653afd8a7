namespace Zub.Net.Voice;

/// <summary>The voice relay's settings. The key signs the players' tokens: it comes from the service's settings and is never logged.</summary>
public sealed class VoiceRelaySettings
{
    /// <summary>The signing key (at least 16 bytes).</summary>
    public byte[] Key { get; init; } = Array.Empty<byte>();

    /// <summary>How long a minted token stays valid.</summary>
    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>The largest voice packet a member may send, in bytes; larger ones are dropped.</summary>
    public int MaxPacketBytes { get; init; } = 4000;

    /// <summary>The wall clock the tokens are checked against.</summary>
    public Func<DateTimeOffset> Now { get; init; } = () => DateTimeOffset.UtcNow;
}
