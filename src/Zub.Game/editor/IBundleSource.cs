namespace Zub.Game;

/// <summary>Where bundle bytes come from; without a registration, a bounded HTTP download.</summary>
public interface IBundleSource
{
    Task<byte[]> GetBytes(string url);
}
