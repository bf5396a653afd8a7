using Zub.Engine;

namespace Zub.Game;

/// <summary>Bounded downloads of bundle files: http(s) or file addresses, a time-out and a size cap.</summary>
public static class BundleDownload
{
    private static readonly HttpClient Client = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>Longest a bundle download may take before it fails.</summary>
    public static TimeSpan TimeOut { get; set; } = TimeSpan.FromSeconds(30);

    public static async Task<byte[]> GetBytes(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) throw new ArgumentException("not an absolute address: " + url);
        if (uri.IsFile) return await File.ReadAllBytesAsync(uri.LocalPath).ConfigureAwait(false);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) throw new ArgumentException("unsupported address: " + url);
        using var cts = new CancellationTokenSource(TimeOut);
        using var rsp = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        rsp.EnsureSuccessStatusCode();
        if (rsp.Content.Headers.ContentLength > ResBundle.MaxBytes) throw new InvalidDataException("bundle is too large");
        await using var stream = await rsp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(buffer, cts.Token).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > ResBundle.MaxBytes) throw new InvalidDataException("bundle is too large");
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }
}
