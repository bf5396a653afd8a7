using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Xunit;
using Zub.Engine;
using Zub.Testing;

namespace Zub.Game.Tests.Load;

/// <summary>The map document fetched ahead while the game starts, from a real server on the loopback interface.</summary>
public sealed class DocumentPrefetchTests : IAsyncLifetime
{
    private WebApplication? server;
    private string url = "";
    private int requests, stalls;
    // The answer to the first request, fixed before it is made: every later one is served. Deciding it
    // by the request's number keeps the answer from changing while the test reacts to the count.
    private volatile bool servesFirst;
    private readonly GameLoop loop = new(new ManualClock());
    private readonly ManualTimeProvider clock = new();
    private readonly TimeProvider oldClock = RemoteGetter.Clock;
    private readonly double oldTimeout = RemoteGetter.TimeoutSeconds;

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
        // Answers nothing, ever: only the downloader's own time-out ends the wait.
        server.MapGet("/stall.json", async (HttpContext ctx) =>
        {
            Interlocked.Increment(ref stalls);
            try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); }
            catch (OperationCanceledException) { }
        });
        await server.StartAsync();
        url = server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/doc.json";
        World.Reset();
        new GameObject("RemoteGetter").AddComponent<RemoteGetter>();
    }

    public async Task DisposeAsync()
    {
        RemoteGetter.Clock = oldClock;
        RemoteGetter.TimeoutSeconds = oldTimeout;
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

    private void StepUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, what);
            loop.Step(1f / 60);
            Thread.Sleep(5);
        }
    }

    [Theory]
    // Asked at once: the fetch ahead's time-out is the download's own; nothing goes out again.
    [InlineData(0, 1)]
    // Asked 10 s later: the fetch ahead gives up 10 s before the download's time is up, and one more request has those 10 s.
    [InlineData(10, 2)]
    public void A_stalled_download_fails_30_s_after_the_game_asked_whatever_was_fetched_ahead(double askedAfter, int askedInAll)
    {
        RemoteGetter.Clock = clock;
        RemoteGetter.TimeoutSeconds = 30;
        string stall = url.Replace("/doc.json", "/stall.json");
        RemoteGetter.Prefetch(stall);
        StepUntil(() => Volatile.Read(ref stalls) == 1, "the fetch ahead never reached the server");
        clock.Advance(askedAfter);
        (bool ok, string text)? result = null;
        RemoteGetter.Get(stall, t => result = (true, t), e => result = (false, e));
        if (askedAfter > 0)
        {
            clock.Advance(30 - askedAfter);
            StepUntil(() => Volatile.Read(ref stalls) == 2, "the download did not go out again once the fetch ahead gave up");
        }
        clock.Advance(30 - (askedAfter > 0 ? 30 - askedAfter : 0) - 0.5);
        for (int i = 0; i < 10; i++) loop.Step(1f / 60);
        Assert.Null(result);

        clock.Advance(0.5);
        StepUntil(() => result != null, "the download did not fail when its 30 s were up");
        Assert.Equal((false, "Request timeout after 30 s"), result);
        Assert.Equal(askedInAll, Volatile.Read(ref stalls));
    }
}
