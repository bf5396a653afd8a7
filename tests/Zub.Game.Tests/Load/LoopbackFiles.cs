/*
 * Serves byte bodies over real HTTP on 127.0.0.1. The constructor starts the server and blocks
 * until it listens; tests then register bodies or stalls by path and hand out addresses from Url.
 * Requests run on other threads than the test, so the shared tables are concurrent.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Zub.Game.Tests.Load;

/// <summary>
/// A loopback HTTP server for download tests: serves byte bodies by path, counts requests per path,
/// and can hold a request open ("stall") or answer with an error status.
/// </summary>
internal sealed class LoopbackFiles : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentDictionary<string, byte[]> bodies = new();
    private readonly ConcurrentDictionary<string, int> hits = new();
    private readonly ConcurrentDictionary<string, bool> stalls = new();
    private readonly CancellationTokenSource stopping = new();

    public LoopbackFiles()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so BaseUrl can only be read once the server has
        // started.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        app = builder.Build();
        app.Run(Serve);
        app.StartAsync().WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        BaseUrl = app.Urls.First().TrimEnd('/');
    }

    public string BaseUrl { get; }

    public string Url(string path) => BaseUrl + path;

    public void Put(string path, byte[] body) => bodies[path] = body;

    public void Put(string path, string text) => bodies[path] = System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>The request is accepted and then never answered (until the server stops).</summary>
    public void Stall(string path) => stalls[path] = true;

    public int Hits(string path) => hits.TryGetValue(path, out int n) ? n : 0;

    private async Task Serve(HttpContext ctx)
    {
        string path = ctx.Request.Path.Value ?? "";
        // Counted before the outcome is chosen, so stalled and 404 requests show up in Hits too.
        hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        // Checked before the bodies: a stall wins over a body put at the same path.
        if (stalls.ContainsKey(path))
        {
            // The wait ends when the server stops or the client gives up, whichever comes first.
            try { await Task.Delay(Timeout.Infinite, CancellationTokenSource.CreateLinkedTokenSource(stopping.Token, ctx.RequestAborted).Token); }
            catch (OperationCanceledException) { }
            return;
        }
        if (!bodies.TryGetValue(path, out var body))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body);
    }

    public async ValueTask DisposeAsync()
    {
        // Releases held requests first; otherwise StopAsync would wait on them until its five
        // seconds ran out.
        stopping.Cancel();
        await app.StopAsync(new CancellationTokenSource(TimeSpan.FromSeconds(5)).Token);
        await app.DisposeAsync();
    }
}
