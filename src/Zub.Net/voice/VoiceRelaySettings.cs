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

    /// <summary>
    /// Settings with the key of the service's setting (Base64, at least 16 bytes); without one, a random
    /// key for this run (passes then last as long as the service runs, which is all they need).
    /// </summary>
    public static VoiceRelaySettings FromSetting(string? base64Key)
    {
        if (string.IsNullOrWhiteSpace(base64Key))
            return new VoiceRelaySettings { Key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32) };
        byte[] key;
        try { key = Convert.FromBase64String(base64Key.Trim()); }
        catch (FormatException) { throw new ArgumentException("the voice relay key setting is not Base64"); }
        if (key.Length < 16) throw new ArgumentException("the voice relay key setting is shorter than 16 bytes");
        return new VoiceRelaySettings { Key = key };
    }

    /// <summary>The wall clock the tokens are checked against.</summary>
    public Func<DateTimeOffset> Now { get; init; } = () => DateTimeOffset.UtcNow;
}
