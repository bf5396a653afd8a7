using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Load;

/// <summary>The map document fetched ahead while the game starts, from a real server on the loopback interface.</summary>
public sealed class DocumentPrefetchTests : IAsyncLifetime
{
    private WebApplication? server;
    private string url = "";
    private int requests;
    // The answer to the first request, fixed before it is made: every later one is served. Deciding it
    // by the request's number keeps the answer from changing while the test reacts to the count.
    private volatile bool servesFirst;
    private readonly GameLoop loop = new(new ManualClock());

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        server = builder.Build();
        server.MapGet("/doc.json", () =>
        {
            int n = Interlocked.Increment(ref requests);
            return n > 1 || servesFirst ? Results.Text("{\"stid\":1}", "application/json") : Results.StatusCode(503);
        });
        await server.StartAsync();
        url = server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/doc.json";
        World.Reset();
        new GameObject("RemoteGetter").AddComponent<RemoteGetter>();
    }

    public async Task DisposeAsync()
    {
        if (server != null) await server.DisposeAsync();
    }

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private (bool ok, string text) Get()
    {
        (bool ok, string text)? result = null;
        RemoteGetter.Get(url, t => result = (true, t), e => result = (false, e));
        var deadline = DateTime.UtcNow + Limit;
        while (result == null && DateTime.UtcNow < deadline)
        {
            loop.Step(1f / 60);
            Thread.Sleep(5);
        }
        return result ?? throw new TimeoutException("no callback for " + url);
    }

    private void WaitForRequests(int n)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (Volatile.Read(ref requests) < n && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.Equal(n, Volatile.Read(ref requests));
    }

    [Theory]
    // Served when fetched ahead: the game's download takes that body and asks no more.
    [InlineData(true, 1)]
    // Refused when fetched ahead (the server not ready yet): the game's download goes out again and succeeds.
    [InlineData(false, 2)]
    public void The_games_download_takes_a_good_early_fetch_and_repeats_a_failed_one(bool servedAhead, int askedInAll)
    {
        servesFirst = servedAhead;
        RemoteGetter.Prefetch(url);
        // The early fetch has reached the server (it may still be reading the answer).
        WaitForRequests(1);

        var (ok, text) = Get();

        Assert.True(ok, text);
        Assert.Equal("{\"stid\":1}", text);
        Assert.Equal(askedInAll, Volatile.Read(ref requests));
        // Taken once: the next download of the address goes out again.
        Assert.True(Get().ok);
        Assert.Equal(askedInAll + 1, Volatile.Read(ref requests));
    }
}
