using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Zub.Engine;

namespace Zub.Desktop;

/// <summary>The small web servers the desktop host runs for the game's services: on 127.0.0.1 only, logging nothing of their own.</summary>
internal static class LoopbackWebApp
{
    /// <summary>Builds a server on 127.0.0.1 (a free port when 0) taking request bodies of at most <paramref name="maxBodyBytes"/>.</summary>
    public static WebApplication Build(int port, long maxBodyBytes)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port);
            k.Limits.MaxRequestBodySize = maxBodyBytes;
        });
        return builder.Build();
    }

    /// <summary>Stops the server, giving open requests two seconds; a failure is logged under <paramref name="what"/>.</summary>
    public static async Task StopAsync(WebApplication app, string what)
    {
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await app.StopAsync(cts.Token);
        }
        catch (Exception e) { EngineLog.Warning(what + " stop: " + e.Message); }
        await app.DisposeAsync();
    }
}
