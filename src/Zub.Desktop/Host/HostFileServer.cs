using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zub.Engine;
using Zub.Game;
using HttpResponse = Zub.Game.HttpResponse;

namespace Zub.Desktop;

/// <summary>
/// The desktop host's loopback server: uploaded files under /files/NAME, so the module downloads them
/// by address as it would from the app's servers, and the relayed services under /relay/PATH.
/// A request body larger than <see cref="MaxBodyBytes"/> is refused with 413 before it is read.
/// </summary>
public sealed class HostFileServer : IAsyncDisposable
{
    /// <summary>
    /// The largest relayed request taken, in bytes. The game relays records and addresses, never a map
    /// document; the limit is still that of a large map document (about 270 bytes a prop: a map of some
    /// 30,000 props) with room to spare, so no legitimate request comes near it.
    /// </summary>
    public const long MaxBodyBytes = 8L * 1024 * 1024;

    private readonly string filesDir;
    private readonly HostRelayTable relay;
    private WebApplication? app;

    public HostFileServer(string filesDir, HostRelayTable relay)
    {
        this.filesDir = Path.GetFullPath(filesDir);
        this.relay = relay;
        Directory.CreateDirectory(this.filesDir);
    }

    /// <summary>"http://127.0.0.1:PORT", known once started.</summary>
    public string BaseUrl { get; private set; } = "";

    public string FilesDir => filesDir;

    public async Task StartAsync(int port = 0)
    {
        var web = LoopbackWebApp.Build(port, MaxBodyBytes);
        web.MapGet("/files/{name}", (string name) =>
        {
            string? path = FileOf(name);
            if (path == null || !File.Exists(path)) return Results.NotFound();
            return Results.File(path, ContentType(name));
        });
        web.MapPost("/relay/{**path}", async (HttpContext ctx) =>
        {
            string body;
            // Kestrel refuses a declared length over the limit before anything is read, and stops a
            // chunked body at the limit; what it lets through is read once into one buffer.
            try
            {
                using var bytes = new MemoryStream((int)Math.Min(ctx.Request.ContentLength ?? 0, MaxBodyBytes));
                await ctx.Request.Body.CopyToAsync(bytes, ctx.RequestAborted);
                body = Encoding.UTF8.GetString(bytes.GetBuffer(), 0, (int)bytes.Length);
            }
            catch (BadHttpRequestException e)
            {
                return Results.StatusCode(e.StatusCode);
            }
            if (!FlatJson.TryFromJson<HTTPRequest>(body, out var request, out var error))
                return Results.Text(FlatJson.ToJson(new HttpResponse { data = "请求无法解析: " + error }), "application/json", statusCode: 400);
            var result = relay.Handle(request);
            return result.Success
                ? Results.Text(result.Body, "application/json")
                : Results.Text(FlatJson.ToJson(new HttpResponse { identifier = request.identifier, isSuccess = 0, data = result.Body }), "application/json", statusCode: 502);
        });
        await web.StartAsync();
        app = web;
        var address = web.Urls.First();
        BaseUrl = address.Replace("[::1]", "127.0.0.1").TrimEnd('/');
    }

    /// <summary>Copies a file into the served folder under a fresh name; returns its address.</summary>
    public string Publish(string sourcePath, string preferredName)
    {
        string ext = Path.GetExtension(preferredName);
        if (ext.Length > 10 || ext.Any(c => !char.IsAsciiLetterOrDigit(c) && c != '.')) ext = "";
        string name = Guid.NewGuid().ToString("N") + ext;
        CopyInto(sourcePath, Path.Combine(filesDir, name));
        return UrlOf(name);
    }

    /// <summary>Copies a file into the served folder under a name of the host's own making, replacing an earlier copy.</summary>
    public string PublishAs(string sourcePath, string name)
    {
        if (FileOf(name) is not { } target) throw new ArgumentException($"not a plain file name: {name}");
        CopyInto(sourcePath, target);
        return UrlOf(name);
    }

    /// <summary>Writes bytes into the served folder under a name of the host's own making, replacing an earlier file.</summary>
    public string PublishBytes(byte[] bytes, string name)
    {
        if (FileOf(name) is not { } target) throw new ArgumentException($"not a plain file name: {name}");
        string temp = target + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, target, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        return UrlOf(name);
    }

    // Copied aside and moved into place, so the server never hands out half a file; a failed copy
    // leaves no part file behind.
    private static void CopyInto(string sourcePath, string target)
    {
        string temp = target + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            File.Copy(sourcePath, temp, overwrite: true);
            File.Move(temp, target, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    public string UrlOf(string name) => BaseUrl + "/files/" + Uri.EscapeDataString(name);

    /// <summary>
    /// A stored address of one of this server's files as it stands in this run: the port changes from
    /// run to run, so an address saved in an earlier one would point at nothing. Others are kept as they are.
    /// </summary>
    public string CurrentAddress(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || !uri.IsLoopback) return url;
        const string prefix = "/files/";
        if (!uri.AbsolutePath.StartsWith(prefix, StringComparison.Ordinal)) return url;
        string name = Uri.UnescapeDataString(uri.AbsolutePath[prefix.Length..]);
        return FileOf(name) is { } path && File.Exists(path) ? UrlOf(name) : url;
    }

    /// <summary>The file behind one of this server's addresses (of any run), or null for any other address.</summary>
    public string? FileOfAddress(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || !uri.IsLoopback) return null;
        const string prefix = "/files/";
        if (!uri.AbsolutePath.StartsWith(prefix, StringComparison.Ordinal)) return null;
        return FileOf(Uri.UnescapeDataString(uri.AbsolutePath[prefix.Length..])) is { } path && File.Exists(path) ? path : null;
    }

    /// <summary>
    /// The served file of a name, or null for a name that is not a plain file name or that is a link
    /// leading out of the folder.
    /// </summary>
    private string? FileOf(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains("..") || name.IndexOfAny(['/', '\\', ':', '\0']) >= 0 || name.EndsWith(".part")) return null;
        string full = Path.GetFullPath(Path.Combine(filesDir, name));
        if (!full.StartsWith(filesDir + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        string? real = RealPath.Inside(filesDir, full);
        if (real == null) EngineLog.Warning($"desktop host: \"{name}\" leads out of the served folder; refused");
        return real;
    }

    private static string ContentType(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".json" or ".txt" => "application/json",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".wav" => "audio/wav",
        _ => "application/octet-stream",
    };

    public async ValueTask DisposeAsync()
    {
        if (app != null)
        {
            await LoopbackWebApp.StopAsync(app, "desktop host server");
            app = null;
        }
    }
}
