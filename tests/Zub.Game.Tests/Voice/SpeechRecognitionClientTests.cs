using System.Collections.Concurrent;
using System.Net.WebSockets;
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

namespace Zub.Game.Tests.Voice;

/// <summary>The speech client against a recognition service on the loopback interface that answers as scripted.</summary>
public sealed class SpeechRecognitionClientTests : IAsyncLifetime
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private WebApplication? server;
    private Uri address = null!;
    private readonly TaskCompletionSource served = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        server = builder.Build();
        server.UseWebSockets();
        // Reads the recording up to its "end", then a partial text, the final one and the close.
        server.Map(SpeechRecognitionClient.PathName, async (HttpContext ctx) =>
        {
            using var socket = await ctx.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[8192];
            while (true)
            {
                var r = await socket.ReceiveAsync(buffer, CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close) break;
                if (r.MessageType != WebSocketMessageType.Text) continue;
                foreach (var answer in new[] { "{\"code\":0,\"text\":\"hello\",\"final\":false}", "{\"code\":0,\"text\":\"hello there\",\"final\":true}" })
                    await socket.SendAsync(Encoding.UTF8.GetBytes(answer), WebSocketMessageType.Text, true, CancellationToken.None);
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                break;
            }
            served.TrySetResult();
        });
        await server.StartAsync();
        address = new Uri(server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/");
    }

    public async Task DisposeAsync()
    {
        if (server != null) await server.DisposeAsync();
    }

    [Fact]
    public async Task A_service_that_sends_its_final_text_and_closes_gives_the_recording_exactly_one_result()
    {
        var partials = new ConcurrentQueue<string>();
        var finals = new ConcurrentQueue<(int code, string text)>();
        var first = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var client = SpeechRecognitionClient.For(address).Start(new SpeechRequest("en-US", partials.Enqueue, (code, text) =>
        {
            finals.Enqueue((code, text));
            first.TrySetResult();
        }));
        client.Feed(new short[320]);
        client.Finish();

        await first.Task.WaitAsync(Limit);
        await served.Task.WaitAsync(Limit);
        // The connection is over on both sides; whatever the client does when its socket ends has had
        // time to happen. (A slower machine can only hide a second result here, never invent one.)
        await Task.Delay(500);

        Assert.Equal(["hello"], partials);
        Assert.Equal([(0, "hello there")], finals);
        client.Dispose();
    }
}
