using System.Security.Cryptography;
using System.Text;

namespace ZubEngine.NetEngine;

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

/// <summary>A login signature with its nonce and time stamp (seconds since 1970, UTC).</summary>
public sealed class Signature
{
    public string Sign { get; set; } = "";
    public ulong Nonce { get; set; }
    public ulong Timestamp { get; set; } = SdkUtil.GetCurrentTimeSeconds();
}

/// <summary>Identity of a login, copied from the stored game identity.</summary>
public sealed class LoginPara
{
    public string GameId { get; set; } = GameInfo.GameId;
    public string OpenId { get; set; } = GameInfo.OpenId;
}

/// <summary>An empty user record.</summary>
public sealed class UserInfo
{
}

public static class UserUtil
{
    /// <summary>Logout result: a successful logout stops the common heartbeat.</summary>
    public static readonly Action<ResponseEvent> LogoutRsp = result =>
    {
        if (result.Code == 0) Core.Pinger1?.Stop();
    };
}
