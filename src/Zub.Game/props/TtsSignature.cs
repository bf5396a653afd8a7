using System.Security.Cryptography;
using System.Text;

namespace Zub.Game;

/// <summary>
/// The signature of a text-to-speech request: HMAC-SHA256 with the secret key over the scheme, the
/// time stamp, the region, the method, the path and the body's SHA-256. The client signs with it
/// and the service checks with it, so both always agree.
/// </summary>
public static class TtsSignature
{
    public const string Scheme = "ZUB1-HMAC-SHA256";
    public const string TimestampHeader = "X-Zub-Timestamp";
    public const string RegionHeader = "X-Zub-Region";
    /// <summary>How far a request's time stamp may lie from the service's clock, in seconds.</summary>
    public const long MaxSkewSeconds = 300;

    public static string Sign(string secretKey, long timestamp, string region, string method, string path, byte[] body)
    {
        string toSign = string.Join('\n', Scheme, timestamp.ToString(System.Globalization.CultureInfo.InvariantCulture), region,
            method.ToUpperInvariant(), path, Convert.ToHexStringLower(SHA256.HashData(body)));
        return Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secretKey), Encoding.UTF8.GetBytes(toSign)));
    }

    /// <summary>The Authorization header's value.</summary>
    public static string Header(string secretId, string region, string signature) =>
        $"{Scheme} Credential={secretId}/{region}, Signature={signature}";

    /// <summary>Reads an Authorization header; false when it is not one of ours.</summary>
    public static bool TryParseHeader(string? header, out string secretId, out string region, out string signature)
    {
        secretId = region = signature = "";
        if (header == null || !header.StartsWith(Scheme + " ", StringComparison.Ordinal)) return false;
        foreach (var part in header[(Scheme.Length + 1)..].Split(',', StringSplitOptions.TrimEntries))
        {
            int eq = part.IndexOf('=');
            if (eq <= 0) return false;
            string key = part[..eq], value = part[(eq + 1)..];
            if (key == "Credential")
            {
                int slash = value.IndexOf('/');
                if (slash <= 0) return false;
                secretId = value[..slash];
                region = value[(slash + 1)..];
            }
            else if (key == "Signature") signature = value;
        }
        return secretId.Length > 0 && signature.Length > 0;
    }

    /// <summary>Compares in fixed time, so a wrong signature tells nothing about the right one.</summary>
    public static bool SameSignature(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a), Encoding.ASCII.GetBytes(b));
}
