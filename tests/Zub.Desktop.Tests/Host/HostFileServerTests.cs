using System.Net;
using System.Net.Sockets;
using System.Text;
using Xunit;
using Zub.Desktop;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop.Tests.Host;

/// <summary>
/// The desktop host's loopback file and relay server, asked as an untrusted client would: links in its
/// folders that lead out are refused, and a body over the limit is refused before it is read.
/// </summary>
public sealed class HostFileServerTests : IAsyncLifetime
{
    private readonly string root = Directory.CreateTempSubdirectory("zub-file-server-").FullName;
    private readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly List<string> log = new();
    private Action<EngineLog.Level, string>? oldSink;
    private DesktopHost host = null!;
    private string outside = "";

    public async Task InitializeAsync()
    {
        World.Reset();
        HostActivities.Clear();
        oldSink = EngineLog.Sink;
        EngineLog.Sink = (_, text) => { lock (log) log.Add(text); };
        outside = Path.Combine(root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.json"), "{\"secret\":1}");
        host = new DesktopHost(new DesktopHostOptions { storeDir = Path.Combine(root, "store"), uid = "u1" });
        await host.StartAsync().WaitAsync(TimeSpan.FromSeconds(30));
    }

    public async Task DisposeAsync()
    {
        await host.DisposeAsync();
        client.Dispose();
        HostActivities.Clear();
        if (oldSink != null) EngineLog.Sink = oldSink;
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private string Served(string name) => Path.Combine(host.Server.FilesDir, name);

    /// <summary>The links a served folder may hold: to a file outside, to a link that leads outside, dangling, and inside.</summary>
    private void MakeLinks()
    {
        File.WriteAllText(Served("real.json"), "{\"mine\":1}");
        File.CreateSymbolicLink(Served("link.json"), "../../outside/secret.json");
        File.CreateSymbolicLink(Served("absolute.json"), Path.Combine(outside, "secret.json"));
        File.CreateSymbolicLink(Served("chain.json"), "link.json");
        File.CreateSymbolicLink(Served("dangling.json"), "../../outside/none.json");
        File.CreateSymbolicLink(Served("alias.json"), "real.json");
    }

    [Theory]
    [InlineData("link.json", HttpStatusCode.NotFound)]
    [InlineData("absolute.json", HttpStatusCode.NotFound)]
    [InlineData("chain.json", HttpStatusCode.NotFound)]
    [InlineData("dangling.json", HttpStatusCode.NotFound)]
    [InlineData("alias.json", HttpStatusCode.OK)]
    [InlineData("real.json", HttpStatusCode.OK)]
    public async Task A_link_that_leads_out_of_the_served_folder_is_not_served(string name, HttpStatusCode expected)
    {
        MakeLinks();
        var response = await client.GetAsync(host.Server.UrlOf(name));
        Assert.Equal(expected, response.StatusCode);
        string body = await response.Content.ReadAsStringAsync();
        Assert.DoesNotContain("secret", body);
        if (expected == HttpStatusCode.OK) Assert.Equal("{\"mine\":1}", body);
        Assert.Equal(expected == HttpStatusCode.OK, host.Server.FileOfAddress(host.Server.UrlOf(name)) != null);
    }

    [Fact]
    public async Task A_save_naming_a_link_out_of_the_served_folder_stores_nothing_from_outside()
    {
        MakeLinks();
        long gameId = host.Store.CreateMap("u1", "m", 1);
        foreach (string name in new[] { "link.json", "chain.json" })
        {
            var detail = new DIYMapDetail { jsonUrl = host.Server.UrlOf(name), ownerUid = "u1", mapName = "m", gameId = (int)gameId, mapType = 1 };
            var request = new HTTPRequest
            {
                path = SetMapRequest.Path, requestType = SetMapRequest.RequestType,
                paramStr = FlatJson.ToJson(new SetMapRequest { oper = 0, mapDetail = detail, gameId = (int)gameId, mapType = 1 }),
            };
            var response = await client.PostAsync(host.Server.BaseUrl + "/relay" + SetMapRequest.Path, new StringContent(FlatJson.ToJson(request), Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.BadGateway, response.StatusCode);
            Assert.Contains("地图文件不存在", await response.Content.ReadAsStringAsync());
        }
        Assert.Equal("", host.Store.FindMapByGameId(gameId)!.Document);
    }

    [Fact]
    public void An_upload_of_a_link_in_the_data_folder_that_leads_out_is_refused()
    {
        Directory.CreateDirectory(host.DataDir);
        File.CreateSymbolicLink(Path.Combine(host.DataDir, "link.json"), Path.Combine(outside, "secret.json"));
        File.WriteAllText(Path.Combine(host.DataDir, "own.json"), "{}");
        Assert.Null(host.InDataDir("link.json", absolute: false));
        Assert.Null(host.InDataDir(Path.Combine(host.DataDir, "link.json"), absolute: true));
        Assert.NotNull(host.InDataDir("own.json", absolute: false));
        // A name not written yet is taken only through folders that lie inside.
        Directory.CreateSymbolicLink(Path.Combine(host.DataDir, "away"), outside);
        Assert.Null(host.InDataDir(Path.Combine(host.DataDir, "away", "new.json"), absolute: true));
        Assert.Null(host.InDataDir(Path.Combine(host.DataDir, "away", "deeper", "new.json"), absolute: true));
        Assert.NotNull(host.InDataDir(Path.Combine(host.DataDir, "new.json"), absolute: true));
    }

    /// <summary>Sends the head of a POST to the relay by hand and returns the status line the server answers with.</summary>
    private async Task<string> StatusLine(string head, Func<NetworkStream, Task> body)
    {
        var uri = new Uri(host.Server.BaseUrl);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, uri.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        // The server may answer, and close, while the body is still on its way.
        try { await body(stream); }
        catch (IOException) { }
        var reader = new StreamReader(stream, Encoding.ASCII);
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        return await reader.ReadLineAsync(wait.Token) ?? "";
    }

    [Fact]
    public async Task A_relayed_body_over_the_limit_gets_413_before_it_is_read()
    {
        // Declared larger than the limit, and only a little of it ever sent: a server that read the body
        // whole would still be waiting for the rest.
        long declared = HostFileServer.MaxBodyBytes + 1;
        string status = await StatusLine(
            $"POST /relay/zubGame/setGameMap HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\nContent-Length: {declared}\r\n\r\n",
            s => s.WriteAsync(new byte[1024]).AsTask());
        Assert.StartsWith("HTTP/1.1 413", status);

        // Chunked, with no length said: cut off once past the limit, the rest never sent.
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)' ');
        status = await StatusLine(
            "POST /relay/zubGame/setGameMap HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n",
            async s =>
            {
                for (long sent = 0; sent <= HostFileServer.MaxBodyBytes; sent += chunk.Length)
                {
                    await s.WriteAsync(Encoding.ASCII.GetBytes($"{chunk.Length:x}\r\n"));
                    await s.WriteAsync(chunk);
                    await s.WriteAsync("\r\n"u8.ToArray());
                }
            });
        Assert.StartsWith("HTTP/1.1 413", status);

        // A body at the limit's size of a real request is still taken.
        var request = new HTTPRequest { path = "/zubGame/noSuchService", paramStr = new string('x', 1024 * 1024) };
        var answer = await client.PostAsync(host.Server.BaseUrl + "/relay/zubGame/noSuchService", new StringContent(FlatJson.ToJson(request), Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadGateway, answer.StatusCode);
    }
}
