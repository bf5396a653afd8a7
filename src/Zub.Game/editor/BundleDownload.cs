namespace Zub.Game;

/// <summary>
/// Downloads of bundle files, through the same checked downloader as map documents: http(s) only (or
/// the desktop host's own folders), a size cap and a time-out, so a stalled server fails the entry.
/// </summary>
public static class BundleDownload
{
    public static async Task<byte[]> GetBytes(string url)
    {
        var (body, error) = await RemoteGetter.Fetch(url).ConfigureAwait(false);
        return body ?? throw new IOException(error ?? "download failed");
    }
}
