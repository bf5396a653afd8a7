using System.Security.Cryptography;
using System.Text;

namespace Zub.Net.Voice;

/// <summary>
/// The pass a player shows the voice relay: who it is, which voice rooms it may enter (those whose id
/// starts with its scope, the online room's id) and until when, signed with the service's key. The
/// key never leaves the service; the client only ever holds the signed text.
/// </summary>
public static class VoiceToken
{
    private const string Version = "v1";

    /// <summary>A token for <paramref name="userId"/> in the rooms of <paramref name="scope"/>, valid until <paramref name="expires"/>.</summary>
    public static string Mint(byte[] key, string userId, string scope, DateTimeOffset expires)
    {
        string payload = string.Join('\n', Version, userId, scope, expires.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture));
        byte[] body = Encoding.UTF8.GetBytes(payload);
        return Base64Url(body) + "." + Base64Url(HMACSHA256.HashData(key, body));
    }

    /// <summary>The user id when the token is well formed, signed with <paramref name="key"/>, unexpired and covers <paramref name="voiceRoomId"/>; else null.</summary>
    public static string? Check(byte[] key, string? token, string voiceRoomId, DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 2048) return null;
        int dot = token.IndexOf('.');
        if (dot <= 0 || dot != token.LastIndexOf('.')) return null;
        byte[]? body = FromBase64Url(token[..dot]);
        byte[]? mac = FromBase64Url(token[(dot + 1)..]);
        if (body == null || mac == null) return null;
        if (!CryptographicOperations.FixedTimeEquals(mac, HMACSHA256.HashData(key, body))) return null;
        string[] parts = Encoding.UTF8.GetString(body).Split('\n');
        if (parts.Length != 4 || parts[0] != Version || parts[1].Length == 0) return null;
        if (!long.TryParse(parts[3], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long exp)) return null;
        if (now.ToUnixTimeSeconds() >= exp) return null;
        if (!voiceRoomId.StartsWith(parts[2], StringComparison.Ordinal)) return null;
        return parts[1];
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromBase64Url(string text)
    {
        string s = text.Replace('-', '+').Replace('_', '/');
        s += (s.Length % 4) switch { 2 => "==", 3 => "=", _ => "" };
        try { return Convert.FromBase64String(s); }
        catch (FormatException) { return null; }
    }
}
