using System.Text.RegularExpressions;

namespace Zub.Game;

/// <summary>
/// The developer harness's test identity: the game id, the service's address and the game's secret key.
/// They are settings (never literals in the code, never logged); a key that is not 40 lower-case
/// hexadecimal digits is refused.
/// </summary>
public sealed partial class HarnessSettings
{
    public string GameId { get; init; } = "";
    /// <summary>The multiplayer service's host.</summary>
    public string ServerAddress { get; init; } = "";
    /// <summary>The service's port (its relay listens 2000 above); 0 leaves the engine's own.</summary>
    public int Port { get; init; }
    public string SecretKey { get; init; } = "";

    public bool IsValid(out string? problem)
    {
        problem = GameId.Length == 0 ? "the harness has no game id"
            : ServerAddress.Length == 0 ? "the harness has no server address"
            : !KeyPattern().IsMatch(SecretKey) ? "the harness's secret key is not 40 lower-case hexadecimal digits"
            : null;
        return problem == null;
    }

    [GeneratedRegex("^[0-9a-f]{40}$")]
    private static partial Regex KeyPattern();
}
