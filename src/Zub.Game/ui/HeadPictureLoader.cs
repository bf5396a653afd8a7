using System.Net;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Head pictures from the addresses other players put in their profiles: http and https only, at most
/// <see cref="MaxBytes"/>, decoded as a picture; anything else is refused and the row keeps its default.
/// </summary>
public static class HeadPictureLoader
{
    public const long MaxBytes = 2 * 1024 * 1024;
    public static double TimeoutSeconds { get; set; } = 15;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        MaxAutomaticRedirections = 3,
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>Whether a peer's address may be fetched at all.</summary>
    public static bool IsAllowed(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>The picture's bytes, or null (refused address, error status, too large, time-out). Never throws.</summary>
    public static async Task<byte[]?> Fetch(string url)
    {
        if (!IsAllowed(url)) return null;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds));
        try
        {
            using var response = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return null;
            if (response.RequestMessage?.RequestUri is { } final && !IsAllowed(final.ToString())) return null;
            if (response.Content.Headers.ContentLength is long n && n > MaxBytes) return null;
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var body = new MemoryStream();
            var buffer = new byte[16384];
            int read;
            while ((read = await stream.ReadAsync(buffer, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (body.Length + read > MaxBytes) return null;
                body.Write(buffer, 0, read);
            }
            return body.ToArray();
        }
        catch (Exception e)
        {
            EngineLog.Debug(EngineLog.Level.Info, "head picture not loaded: " + e.GetType().Name);
            return null;
        }
    }

    /// <summary>The picture as a texture, or null when the bytes are no picture.</summary>
    public static Texture2D? Decode(byte[]? bytes)
    {
        if (bytes == null) return null;
        var t = new Texture2D(1, 1);
        return t.LoadImage(bytes) ? t : null;
    }
}
