/*
 * Runs a Kestrel server on loopback that plays the statistics service in tests. Its one handler
 * parses the JSON body of whatever request arrives, then either counts a refusal and answers 503
 * or stores the target and body. Request threads write this state while the test thread reads it,
 * hence the concurrent queue, the interlocked counter and the volatile flag. A test points the
 * uploader at Address and reads the batches back through Events.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Zub.Net.Tests.Stats;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Net.Sockets;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>An analytics service on 127.0.0.1 that keeps every upload; it can be told to answer with a failure.</summary>
internal sealed class AnalyticsEndpoint : IAsyncDisposable
{
    private readonly WebApplication _app;

    private AnalyticsEndpoint(WebApplication app, string address)
    {
        _app = app;
        Address = address;
    }

    /// <summary>Scheme, host and port.</summary>
    public string Address { get; }

    /// <summary>Taken uploads: the request's path and query, and its JSON body.</summary>
    public ConcurrentQueue<(string Target, JsonElement Body)> Uploads { get; } = new();

    /// <summary>Refused uploads so far.</summary>
    public int Refused => Volatile.Read(ref _refused);

    /// <summary>
    /// Checked once per request, after the body is parsed; a refused body is counted but not
    /// stored, so Events does not show it.
    /// </summary>
    public volatile bool Failing;

    private int _refused;

    public static async Task<AnalyticsEndpoint> StartAsync()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        // Port 0 lets the system pick a free port, so the real address can be read only after the
        // server has started.
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options => options.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // The handler captures the variable, not its value, so it sees the instance assigned after
        // the start; callers get the address only once that is done.
        AnalyticsEndpoint? self = null;
        app.Run(async context =>
        {
            var body = await JsonDocument.ParseAsync(context.Request.Body);
            if (self!.Failing)
            {
                Interlocked.Increment(ref self._refused);
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return;
            }
            // Clone makes the stored element independent of the parsed document's lifetime. The
            // status is left at its default, 200.
            self.Uploads.Enqueue((context.Request.Method + " " + context.Request.Path + context.Request.QueryString, body.RootElement.Clone()));
        });
        await app.StartAsync();
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        self = new AnalyticsEndpoint(app, address);
        return self;
    }

    /// <summary>The events of every upload so far, in order, as (name, parameters).</summary>
    public List<(string Name, JsonElement Params)> Events()
        => Uploads.SelectMany(u => u.Body.GetProperty("msgs")[0].GetProperty("data").GetProperty("events").EnumerateArray())
            .Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("params")))
            .ToList();

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
