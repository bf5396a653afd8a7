using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Voice;

/// <summary>The game's speech-to-text client against a scripted service on 127.0.0.1: one that ends a recording badly, one that ends it well.</summary>
public sealed class SpeechRecognitionClientTests : IAsyncLifetime
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private WebApplication? server;
    private Uri address = null!;
    private string script = "";
    private readonly TaskCompletionSource served = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        server = builder.Build();
        server.UseWebSockets();
        server.Map(SpeechRecognitionClient.PathName, async (HttpContext ctx) =>
        {
            using var socket = await ctx.WebSockets.AcceptWebSocketAsync();
            if (script == "final then close") await AnswerWell(socket);
            else await AnswerBadly(ctx, socket);
            served.TrySetResult();
        });
        await server.StartAsync();
        address = new Uri(server.Urls.First().TrimEnd('/') + "/");
    }

    /// <summary>A partial text at once; after the next speech the service goes away or ends with an empty final text.</summary>
    private async Task AnswerBadly(HttpContext ctx, WebSocket socket)
    {
        await Say(socket, "{\"code\":0,\"text\":\"please open\",\"final\":false}");
        // The next speech shows the game has the partial text; only then does the service fail.
        await socket.ReceiveAsync(new byte[4096], CancellationToken.None);
        if (script == "goes away") ctx.Abort();
        else
        {
            await Say(socket, "{\"code\":0,\"text\":\"\",\"final\":true}");
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        }
    }

    /// <summary>Reads the recording up to its "end", then a partial text, the final one and the close.</summary>
    private static async Task AnswerWell(WebSocket socket)
    {
        var buffer = new byte[8192];
        while (true)
        {
            var r = await socket.ReceiveAsync(buffer, CancellationToken.None);
            if (r.MessageType == WebSocketMessageType.Close) break;
            if (r.MessageType != WebSocketMessageType.Text) continue;
            await Say(socket, "{\"code\":0,\"text\":\"hello\",\"final\":false}");
            await Say(socket, "{\"code\":0,\"text\":\"hello there\",\"final\":true}");
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
            break;
        }
    }

    private static Task Say(WebSocket socket, string json) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, CancellationToken.None);

    public async Task DisposeAsync()
    {
        if (server != null) await server.DisposeAsync();
    }

    [Theory]
    [InlineData("goes away")]
    [InlineData("ends with nothing")]
    public async Task The_final_result_keeps_the_text_already_shown(string how)
    {
        script = how;
        var partial = new List<string>();
        var final = new TaskCompletionSource<(int code, string text)>();
        using var client = SpeechRecognitionClient.For(address).Start(new SpeechRequest("en-US",
            t => { lock (partial) partial.Add(t); }, (code, text) => final.TrySetResult((code, text))));
        var until = DateTime.UtcNow.Add(Limit);
        while (true)
        {
            lock (partial) if (partial.Count > 0) break;
            Assert.True(DateTime.UtcNow < until, "no partial text within " + Limit.TotalSeconds + " s");
            await Task.Delay(5);
        }
        client.Feed(new short[320]);
        var result = await final.Task.WaitAsync(Limit);
        lock (partial) Assert.Equal(["please open"], partial);
        Assert.Equal((0, "please open"), result);
    }

    [Fact]
    public async Task A_service_that_sends_its_final_text_and_closes_gives_the_recording_exactly_one_result()
    {
        script = "final then close";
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
