using System.Collections;
using System.Net;
using System.Text;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Downloads a URL as text or bytes and reports to one of two callbacks on the main thread.
/// Only absolute http and https addresses are fetched (and file addresses inside the folders the
/// desktop host serves its own store from); bodies are capped and a stalled download fails.
/// </summary>
public sealed class RemoteGetter : Component
{
    public static RemoteGetter? inst
    {
        get => MapRunState.Current.remoteGetter;
        set => MapRunState.Current.remoteGetter = value;
    }

    /// <summary>Largest body accepted, in bytes.</summary>
    public static long MaxBodyBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>Longest a download may take from request to last byte, in seconds.</summary>
    public static double TimeoutSeconds { get; set; } = 30;

    /// <summary>The clock the time-outs run on; a test puts its own.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Folders whose files may be fetched through file: addresses (the desktop host's store); none by default.</summary>
    public static List<string> FileRoots { get; } = new();

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        MaxAutomaticRedirections = 10,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    protected override void OnCreate() => inst = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(inst, this)) inst = null;
    }

    /// <summary>Downloads <paramref name="url"/> as text (UTF-8).</summary>
    public static void Get(string? url, Action<string>? onSuccess, Action<string>? onFailure) =>
        Start(url, bytes => onSuccess?.Invoke(DecodeText(bytes)), onFailure);

    /// <summary>Downloads <paramref name="url"/> as bytes.</summary>
    public static void GetData(string? url, Action<byte[]>? onSuccess, Action<string>? onFailure) =>
        Start(url, bytes => onSuccess?.Invoke(bytes), onFailure);

    private static void Start(string? url, Action<byte[]> onSuccess, Action<string>? onFailure)
    {
        var owner = inst;
        if (owner == null || !owner.gameObject.activeInHierarchy)
        {
            Fail(onFailure, "RemoteGetter is not in the scene");
            return;
        }
        owner.StartCoroutine(Download(url, onSuccess, onFailure));
    }

    private static readonly object PrefetchLock = new();
    private static (string url, Task<(byte[]? body, string? error)> task)? prefetched;

    /// <summary>
    /// Starts downloading an address the game will ask for next (the map document at start-up), so the
    /// download runs while the rest starts; the next download of that address takes this one's body.
    /// A prefetch that failed is not reused: that download goes out again, within the time the game's
    /// own download has, so the game never waits longer than <see cref="TimeoutSeconds"/> for it.
    /// </summary>
    public static void Prefetch(string url)
    {
        if (!TryCheckAddress(url, out _, out _)) return;
        var deadline = Deadline();
        lock (PrefetchLock) prefetched = (url, Task.Run(() => Fetch(url, deadline)));
    }

    private static Task<(byte[]? body, string? error)>? TakePrefetched(string? url)
    {
        lock (PrefetchLock)
        {
            if (prefetched is not { } p || p.url != url) return null;
            prefetched = null;
            return p.task;
        }
    }

    private static DateTimeOffset Deadline() => Clock.GetUtcNow() + TimeSpan.FromSeconds(TimeoutSeconds);

    private static IEnumerator Download(string? url, Action<byte[]> onSuccess, Action<string>? onFailure)
    {
        // Quiet: the resource preview scene downloads without the game UI, so it has no wait message.
        var watch = Seams.Peek<IDownloadWatch>();
        watch?.DownloadStarted();
        var deadline = Deadline();
        var task = TakePrefetched(url);
        if (task != null)
        {
            yield return task;
            // The fetch ahead failed: asked again only while this download's own time lasts.
            if (task.Result.body == null && Clock.GetUtcNow() < deadline) task = null;
        }
        task ??= Fetch(url, deadline);
        yield return task;
        watch?.DownloadEnded();
        var (body, error) = task.Result;
        if (body != null) onSuccess(body);
        else Fail(onFailure, error ?? "download failed");
    }

    private static void Fail(Action<string>? onFailure, string error)
    {
        // The caller tells the user; the address and the reason are for the log file.
        EngineLog.Debug(EngineLog.Level.Error, "RemoteGetter: " + error);
        onFailure?.Invoke(error);
    }

    private static string DecodeText(byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    /// <summary>Runs off the main thread; never throws.</summary>
    internal static Task<(byte[]? body, string? error)> Fetch(string? url) => Fetch(url, Deadline());

    private static async Task<(byte[]? body, string? error)> Fetch(string? url, DateTimeOffset deadline)
    {
        if (!TryCheckAddress(url, out var uri, out var refusal)) return (null, refusal);
        long cap = MaxBodyBytes;
        var left = deadline - Clock.GetUtcNow();
        if (left <= TimeSpan.Zero) return (null, TimeoutText);
        using var cts = new CancellationTokenSource(left, Clock);
        try
        {
            if (uri!.IsFile) return await ReadFile(uri, cap, cts.Token).ConfigureAwait(false);
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status >= 400) return (null, $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd());
            if (response.Content.Headers.ContentLength is long declared && declared > cap)
                return (null, $"the body of {declared} bytes is larger than the limit of {cap} bytes");
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            return await ReadCapped(stream, cap, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return (null, TimeoutText);
        }
        catch (Exception e)
        {
            return (null, e.Message);
        }
    }

    private static string TimeoutText => $"Request timeout after {TimeoutSeconds} s";

    private static bool TryCheckAddress(string? url, out Uri? uri, out string? refusal)
    {
        uri = null;
        refusal = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var parsed))
        {
            refusal = $"'{url}' is no absolute address";
            return false;
        }
        if (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps)
        {
            uri = parsed;
            return true;
        }
        if (parsed.IsFile && IsInsideFileRoots(parsed.LocalPath))
        {
            uri = parsed;
            return true;
        }
        refusal = $"'{url}' is not an http or https address";
        return false;
    }

    private static bool IsInsideFileRoots(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception) { return false; }
        lock (FileRoots)
        {
            foreach (var root in FileRoots)
            {
                var r = Path.GetFullPath(root);
                if (!r.EndsWith(Path.DirectorySeparatorChar)) r += Path.DirectorySeparatorChar;
                if (full.StartsWith(r, StringComparison.Ordinal)) return true;
            }
        }
        return false;
    }

    private static async Task<(byte[]?, string?)> ReadFile(Uri uri, long cap, CancellationToken ct)
    {
        var info = new FileInfo(uri.LocalPath);
        if (!info.Exists) return (null, $"file '{uri.LocalPath}' does not exist");
        if (info.Length > cap) return (null, $"the body of {info.Length} bytes is larger than the limit of {cap} bytes");
        await using var stream = info.OpenRead();
        return await ReadCapped(stream, cap, ct).ConfigureAwait(false);
    }

    private static async Task<(byte[]?, string?)> ReadCapped(Stream stream, long cap, CancellationToken ct)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > cap) return (null, $"the body is larger than the limit of {cap} bytes");
            buffer.Write(chunk, 0, n);
        }
        return (buffer.ToArray(), null);
    }
}
