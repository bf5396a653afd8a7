using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Voice;

/// <summary>The game's speech-to-text client against a scripted service on 127.0.0.1 that ends a recording badly.</summary>
public sealed class SpeechRecognitionClientTests : IAsyncLifetime
{
    private WebApplication? server;
    private Uri address = null!;
    private string script = "";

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
            await Say(socket, "{\"code\":0,\"text\":\"please open\",\"final\":false}");
            // The next speech shows the game has the partial text; only then does the service fail.
            await socket.ReceiveAsync(new byte[4096], CancellationToken.None);
            if (script == "goes away") ctx.Abort();
            else
            {
                await Say(socket, "{\"code\":0,\"text\":\"\",\"final\":true}");
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
            }
        });
        await server.StartAsync();
        address = new Uri(server.Urls.First().TrimEnd('/') + "/");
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
        var until = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            lock (partial) if (partial.Count > 0) break;
            Assert.True(DateTime.UtcNow < until, "no partial text within 30 s");
            await Task.Delay(5);
        }
        client.Feed(new short[320]);
        var result = await final.Task.WaitAsync(TimeSpan.FromSeconds(30));
        lock (partial) Assert.Equal(["please open"], partial);
        Assert.Equal((0, "please open"), result);
    }
}
