/*
 * Runs RemoteGetter against a small ASP.NET Core server on the loopback interface. xUnit calls
 * InitializeAsync before each test, which starts the server and adds the getter to the scene, and
 * DisposeAsync after it. Fetch starts a download and steps the game loop until a callback has run,
 * because results are delivered from the loop and not from the download's own thread. The
 * time-out, the size cap and the file roots are static, so they are put back after each test.
 */
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Map;

/// <summary>Downloads from a real HTTP server on the loopback interface.</summary>
public sealed class RemoteGetterTests : IAsyncLifetime
{
    /// <summary>
    /// The non-ASCII key and value come through intact only if the body is decoded as UTF-8.
    /// </summary>
    private const string MapText = "{\"stid\":1,\"名\":\"地图\"}";
    private WebApplication? server;
    private string baseUrl = "";
    /// <summary>
    /// Field initialisers run before any test body, so this and the cap below hold the values from
    /// before the test changed them.
    /// </summary>
    private readonly double savedTimeout = RemoteGetter.TimeoutSeconds;
    private readonly long savedCap = RemoteGetter.MaxBodyBytes;
    /// <summary>
    /// The MapScene constructor resets the world, so it has to run before InitializeAsync adds the
    /// RemoteGetter object; being a field initialiser ensures that.
    /// </summary>
    private readonly MapScene scene = new();

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free one, so parallel runs do not collide.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        server = builder.Build();
        server.MapGet("/map.json", () => Results.Text(MapText, "application/json", Encoding.UTF8));
        server.MapGet("/bytes", () => Results.Bytes(new byte[] { 1, 2, 3, 250 }));
        server.MapGet("/stall", async (HttpContext ctx) =>
        {
            // Twenty seconds is far beyond the time-outs the tests set. Watching RequestAborted
            // ends the wait once the client hangs up, so stopping the server is not held up.
            try { await Task.Delay(TimeSpan.FromSeconds(20), ctx.RequestAborted); }
            catch (OperationCanceledException) { }
        });
        server.MapGet("/big", () => Results.Bytes(new byte[5000]));
        // Sends 10 times 500 bytes, the same 5000 as /big, but flushed piece by piece without a
        // Content-Length. The size can then only be found by counting while reading.
        server.MapGet("/big-chunked", async (HttpContext ctx) =>
        {
            for (int i = 0; i < 10; i++)
            {
                await ctx.Response.Body.WriteAsync(new byte[500]);
                await ctx.Response.Body.FlushAsync();
            }
        });
        await server.StartAsync();
        // The real port is known only once the server has started, so the address is read after
        // StartAsync.
        baseUrl = server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        new GameObject("RemoteGetter").AddComponent<RemoteGetter>();
    }

    public async Task DisposeAsync()
    {
        RemoteGetter.TimeoutSeconds = savedTimeout;
        RemoteGetter.MaxBodyBytes = savedCap;
        RemoteGetter.FileRoots.Clear();
        if (server != null) await server.DisposeAsync();
    }

    /// <summary>Starts a download and steps the loop until a callback ran; returns which one and what it got.</summary>
    private (bool ok, string text, int thread) Fetch(string url, bool bytes = false)
    {
        (bool ok, string text, int thread)? result = null;
        // Each callback notes its thread id so that a test can check where it ran.
        if (bytes) RemoteGetter.GetData(url, b => result = (true, string.Join(",", b), Environment.CurrentManagedThreadId), e => result = (false, e, Environment.CurrentManagedThreadId));
        else RemoteGetter.Get(url, t => result = (true, t, Environment.CurrentManagedThreadId), e => result = (false, e, Environment.CurrentManagedThreadId));
        // Only a guard against hanging: normally the loop ends as soon as a callback sets the
        // result.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (result == null && DateTime.UtcNow < deadline)
        {
            scene.Step();
            Thread.Sleep(5);
        }
        return result ?? throw new TimeoutException("no callback for " + url);
    }

    [Fact]
    public void SuccessHandsTheBodyToTheSuccessCallbackOnTheMainThread()
    {
        var text = Fetch(baseUrl + "/map.json");
        // Fetch steps the loop on the calling thread, so equal thread ids mean the callback ran
        // inside a step and not on a pool thread.
        Assert.Equal((true, MapText, Environment.CurrentManagedThreadId), text);
        Assert.Equal("1,2,3,250", Fetch(baseUrl + "/bytes", bytes: true).text);
    }

    [Fact]
    public void NotFoundTakesTheFailurePathWithTheStatus()
    {
        var (ok, text, _) = Fetch(baseUrl + "/missing");
        Assert.False(ok);
        Assert.Contains("404", text);
    }

    [Fact]
    public void AStallPastTheTimeOutFails()
    {
        RemoteGetter.TimeoutSeconds = 0.5;
        var (ok, text, _) = Fetch(baseUrl + "/stall");
        Assert.False(ok);
        Assert.Contains("timeout", text, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("/big")]
    [InlineData("/big-chunked")]
    public void ABodyOverTheCapFails(string path)
    {
        // Both routes send 5000 bytes against this cap of 1000: one declares its length up front,
        // the other does not.
        RemoteGetter.MaxBodyBytes = 1000;
        var (ok, text, _) = Fetch(baseUrl + path);
        Assert.False(ok);
        Assert.Contains("larger than", text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("maps/map.json")]
    [InlineData("ftp://127.0.0.1/map.json")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    public void OnlyAbsoluteHttpAddressesAreFetched(string url)
    {
        // A refused address must still reach the failure callback; without one Fetch would throw a
        // TimeoutException instead of returning false.
        Assert.False(Fetch(url).ok);
    }

    [Fact]
    public void FileAddressesAreReadOnlyInsideTheHostsStore()
    {
        var store = Directory.CreateTempSubdirectory("zub-store");
        try
        {
            var file = Path.Combine(store.FullName, "map.json");
            File.WriteAllText(file, MapText);
            var url = new Uri(file).AbsoluteUri;
            // The same address fails here and succeeds after the next line, so it is the entry in
            // FileRoots that opens the file.
            Assert.False(Fetch(url).ok);
            RemoteGetter.FileRoots.Add(store.FullName);
            Assert.Equal((true, MapText), (Fetch(url).ok, Fetch(url).text));
            // Uri folds the ".." away, so the address names a file beside the store, outside the
            // allowed root.
            Assert.False(Fetch(new Uri(Path.Combine(store.FullName, "..", "other.json")).AbsoluteUri).ok);
        }
        finally
        {
            store.Delete(true);
        }
    }

    [Fact]
    public void NoCallbackRunsOnceTheGetterIsGone()
    {
        RemoteGetter.TimeoutSeconds = 1;
        bool called = false;
        RemoteGetter.Get(baseUrl + "/stall", _ => called = true, _ => called = true);
        EngineObject.Destroy(RemoteGetter.inst!.gameObject);
        var until = DateTime.UtcNow.AddSeconds(1.5);
        // Steps for 1.5 seconds, longer than the one-second time-out, so that a late failure
        // callback would have had time to show up.
        while (DateTime.UtcNow < until) { scene.Step(); Thread.Sleep(10); }
        Assert.False(called);
    }
}
