using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Zub.RoomService.Sessions;

/// <summary>
/// The game sessions that the host hands out and the service checks: a player id, a room id and an expiry,
/// signed with the key that host and service share. The token is the player's ticket into that room, so it
/// is never logged.
/// </summary>
public sealed class SessionTokens
{
    private const string Version = "zs1";
    private readonly byte[] _key;

    public SessionTokens(byte[] key)
    {
        if (key.Length < 16) throw new ArgumentException("the room service key is shorter than 16 bytes");
        _key = key.ToArray();
    }

    /// <summary>How long an issued session stays good for entering and re-entering its room.</summary>
    public TimeSpan Lifetime { get; init; } = TimeSpan.FromHours(12);

    /// <summary>The wall clock the expiry is set and checked by.</summary>
    public Func<DateTimeOffset> Now { get; init; } = () => DateTimeOffset.UtcNow;

    /// <summary>A new session for one player and one room.</summary>
    public string Issue(string playerId, string roomId)
    {
        long expires = (Now() + Lifetime).ToUnixTimeSeconds();
        string nonce = Base64Url(RandomNumberGenerator.GetBytes(9));
        string body = string.Join('.', Version, Base64Url(Encoding.UTF8.GetBytes(playerId)), Base64Url(Encoding.UTF8.GetBytes(roomId)),
            expires.ToString(CultureInfo.InvariantCulture), nonce);
        return body + "." + Base64Url(Sign(body));
    }

    /// <summary>Reads a session: true with its player and room when the signature holds and it has not expired.</summary>
    public bool TryRead(string? token, out string playerId, out string roomId)
    {
        playerId = "";
        roomId = "";
        if (string.IsNullOrEmpty(token) || token.Length > 1024) return false;
        string[] parts = token.Split('.');
        if (parts.Length != 6 || parts[0] != Version) return false;
        string body = token[..token.LastIndexOf('.')];
        byte[]? mac = FromBase64Url(parts[5]);
        if (mac == null || !CryptographicOperations.FixedTimeEquals(mac, Sign(body))) return false;
        if (!long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out long expires)) return false;
        if (Now().ToUnixTimeSeconds() > expires) return false;
        byte[]? player = FromBase64Url(parts[1]);
        byte[]? room = FromBase64Url(parts[2]);
        if (player == null || room == null || player.Length == 0) return false;
        playerId = Encoding.UTF8.GetString(player);
        roomId = Encoding.UTF8.GetString(room);
        return true;
    }

    private byte[] Sign(string body) => HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(body));

    private static string Base64Url(byte[] data) => Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromBase64Url(string text)
    {
        string s = text.Replace('-', '+').Replace('_', '/');
        s = s.PadRight(s.Length + (4 - s.Length % 4) % 4, '=');
        try
        {
            return Convert.FromBase64String(s);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
