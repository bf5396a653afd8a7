using System.Security.Cryptography;
using System.Text;

namespace ZubEngine.NetEngine.src.User;

using ZubEngine.NetEngine.src.Net;

/// <summary>The login module: bound first to the common connection, so its messages enter the framing through it; it sends nothing.</summary>
public sealed class User : BaseNetUtil
{
    /// <summary>Base64 of HMAC-SHA1 over "game_id=..&amp;nonce=..&amp;open_id=..&amp;timestamp=..", keyed with <paramref name="key"/>.</summary>
    public static string CreateSignature(string key, string gameId, string openId, ulong timestamp, ulong nonce)
    {
        string text = string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "game_id={0}&nonce={1}&open_id={2}&timestamp={3}", gameId, nonce, openId, timestamp);
        using var hmac = new HMACSHA1(Encoding.ASCII.GetBytes(key ?? ""));
        return Convert.ToBase64String(hmac.ComputeHash(Encoding.ASCII.GetBytes(text)));
    }
}
