using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using Google.Protobuf;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using ZubEngine.NetEngine;

namespace Zub.RoomServer;

/// <summary>
/// A loopback stand-in for the multiplayer service: WebSocket listeners on 127.0.0.1 at port P (common) and
/// P + 2000 (relay) that speak the framed envelopes, answer requests by their sequence text through a
/// per-command handler table, answer heartbeats, send pushes, record every message with its time, and can be
/// scripted to misbehave. Features such as rooms and frame sync are added as handlers (<see cref="On"/>),
/// in files of their own.
/// </summary>
public sealed partial class MultiplayerServiceDouble : IAsyncDisposable
{
    private readonly ConcurrentDictionary<int, DoubleHandler> _handlers = new();
    private readonly ConcurrentDictionary<int, DoubleConnection> _connections = new();
    private readonly List<ReceivedEnvelope> _received = [];
    private readonly List<ConnectionAttempt> _attempts = [];
    private readonly object _recordGate = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly CancellationTokenSource _stopping = new();
    private WebApplication? _app;
    private int _nextConnection;

    private MultiplayerServiceDouble(int port)
    {
        Port = port;
        On(100, _ => DoubleReply.Ok(new HeartBeatRsp()));
    }

    /// <summary>Port of the common listener; the relay listener is at <see cref="RelayPort"/>.</summary>
    public int Port { get; }

    public int RelayPort => Port + 2000;

    /// <summary>The address to configure the engine with: the host alone (the engine adds the port).</summary>
    public string Host => "127.0.0.1";

    public LinkScript Common { get; } = new();

    public LinkScript Relay { get; } = new();

    /// <summary>Answers commands without a handler of their own; the default answers success with an empty body.</summary>
    public DoubleHandler Fallback { get; set; } = _ => DoubleReply.Ok();

    /// <summary>Time since the double started, on the clock of <see cref="ReceivedEnvelope.At"/>.</summary>
    public TimeSpan Now => _clock.Elapsed;

    public LinkScript Script(DoubleLink link) => link == DoubleLink.Common ? Common : Relay;

    /// <summary>Starts both listeners at a given port P and P + 2000, for a developer pointing a game window at a known address.</summary>
    public static async Task<MultiplayerServiceDouble> StartAsync(int port)
    {
        var service = new MultiplayerServiceDouble(port);
        await service.ListenAsync().ConfigureAwait(false);
        return service;
    }

    /// <summary>Starts both listeners at a free port P whose P + 2000 is free too.</summary>
    public static async Task<MultiplayerServiceDouble> StartAsync()
    {
        for (int attempt = 0; ; attempt++)
        {
            var service = new MultiplayerServiceDouble(FreePorts.PickPair());
            try
            {
                await service.ListenAsync().ConfigureAwait(false);
                return service;
            }
            catch (IOException) when (attempt < 20)
            {
                // Another process took one of the two ports between the check and the bind: pick again.
                await service.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    /// <summary>Sets the handler of one command, replacing an earlier one.</summary>
    public void On(int cmd, DoubleHandler handler) => _handlers[cmd] = handler;

    /// <summary>Whether received messages are kept (<see cref="Received"/>); a long-running service turns it off.</summary>
    public bool Record { get; set; } = true;

    /// <summary>Every message received so far, in order of arrival.</summary>
    public IReadOnlyList<ReceivedEnvelope> Received
    {
        get { lock (_recordGate) return _received.ToArray(); }
    }

    /// <summary>Forgets the messages received so far (a long developer session keeps memory bounded this way).</summary>
    public void ClearReceived()
    {
        lock (_recordGate) _received.Clear();
    }

    /// <summary>Every connection attempt so far, refused or accepted.</summary>
    public IReadOnlyList<ConnectionAttempt> Attempts
    {
        get { lock (_recordGate) return _attempts.ToArray(); }
    }

    /// <summary>The connections open now on one link, oldest first.</summary>
    public IReadOnlyList<DoubleConnection> Connections(DoubleLink link)
        => _connections.Values.Where(c => c.Link == link && c.IsOpen).OrderBy(c => c.Id).ToArray();

    /// <summary>Waits until a received message matches; fails after <paramref name="timeout"/>.</summary>
    public async Task<ReceivedEnvelope> WaitForAsync(Func<ReceivedEnvelope, bool> match, TimeSpan timeout)
    {
        var deadline = _clock.Elapsed + timeout;
        while (true)
        {
            var found = Received.FirstOrDefault(match);
            if (found != null) return found;
            if (_clock.Elapsed > deadline) throw new TimeoutException("the double received no matching message within " + timeout);
            await Task.Delay(10).ConfigureAwait(false);
        }
    }

    /// <summary>Waits until <paramref name="count"/> connections are open on a link.</summary>
    public async Task<DoubleConnection> WaitForConnectionAsync(DoubleLink link, TimeSpan timeout, int count = 1)
    {
        var deadline = _clock.Elapsed + timeout;
        while (true)
        {
            var open = Connections(link);
            if (open.Count >= count) return open[^1];
            if (_clock.Elapsed > deadline) throw new TimeoutException("no " + link + " connection within " + timeout);
            await Task.Delay(10).ConfigureAwait(false);
        }
    }

    /// <summary>Waits for a connection on a link opened after the one numbered <paramref name="afterId"/>.</summary>
    public async Task<DoubleConnection> WaitForNewConnectionAsync(DoubleLink link, int afterId, TimeSpan timeout)
    {
        var deadline = _clock.Elapsed + timeout;
        while (true)
        {
            var found = Connections(link).FirstOrDefault(c => c.Id > afterId);
            if (found != null) return found;
            if (_clock.Elapsed > deadline) throw new TimeoutException("no new " + link + " connection within " + timeout);
            await Task.Delay(10).ConfigureAwait(false);
        }
    }

    /// <summary>Cuts every open connection of a link without a close handshake.</summary>
    public void Reset(DoubleLink link)
    {
        foreach (var connection in Connections(link)) connection.Reset();
    }

    /// <summary>Cuts one player's open connections of a link without a close handshake.</summary>
    public void Drop(DoubleLink link, string playerId)
    {
        foreach (var connection in Connections(link))
            if (string.Equals(connection.PlayerId, playerId, StringComparison.Ordinal)) connection.Reset();
    }

    /// <summary>Cuts only the relay connections.</summary>
    public void DropRelay() => Reset(DoubleLink.Relay);

    /// <summary>Sends one message as it is to every open connection of a link.</summary>
    public Task SendRawAsync(DoubleLink link, byte[] data, WebSocketMessageType type = WebSocketMessageType.Binary)
        => Task.WhenAll(Connections(link).Select(c => c.SendAsync(data, type)));

    /// <summary>Sends a reply envelope under any sequence text (known, unknown or repeated) to every open connection of a link.</summary>
    public Task ReplyAsync(DoubleLink link, string seq, int errCode = 0, string errMsg = "", IMessage? body = null)
        => SendRawAsync(link, DoubleFrames.Reply(seq, errCode, errMsg, body?.ToByteArray()));

    /// <summary>Sends a push to every open connection of a link, or only to those of one player.</summary>
    public Task PushAsync(DoubleLink link, int type, IMessage? body, string seq = "", string? toPlayer = null)
    {
        byte[] frame = DoubleFrames.Push(type, body?.ToByteArray(), seq);
        var targets = Connections(link).Where(c => toPlayer == null || c.PlayerId == toPlayer);
        return Task.WhenAll(targets.Select(c => c.SendAsync(frame)));
    }

    public async ValueTask DisposeAsync()
    {
        _stopping.Cancel();
        foreach (var connection in _connections.Values) connection.Reset();
        if (_app != null)
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            try
            {
                await _app.StopAsync(limit.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
            await _app.DisposeAsync().ConfigureAwait(false);
        }
    }

    private async Task ListenAsync()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options =>
        {
            options.Listen(IPAddress.Loopback, Port);
            options.Listen(IPAddress.Loopback, RelayPort);
        });
        var app = builder.Build();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        app.Run(AcceptAsync);
        _app = app;
        await app.StartAsync().ConfigureAwait(false);
    }

    private async Task AcceptAsync(HttpContext context)
    {
        var link = context.Connection.LocalPort == Port ? DoubleLink.Common : DoubleLink.Relay;
        var script = Script(link);
        bool refused = script.Refuse || !context.WebSockets.IsWebSocketRequest;
        lock (_recordGate) _attempts.Add(new ConnectionAttempt(link, _clock.Elapsed, refused));
        if (refused)
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        while (script.StallHandshake && !context.RequestAborted.IsCancellationRequested) await Task.Delay(10).ConfigureAwait(false);
        if (context.RequestAborted.IsCancellationRequested) return;

        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var connection = new DoubleConnection(Interlocked.Increment(ref _nextConnection), link, socket, context, _clock.Elapsed);
        _connections[connection.Id] = connection;
        try
        {
            await ServeAsync(connection, script, context.RequestAborted).ConfigureAwait(false);
        }
        finally
        {
            _connections.TryRemove(connection.Id, out _);
        }
    }

    private async Task ServeAsync(DoubleConnection connection, LinkScript script, CancellationToken aborted)
    {
        var socket = connection.Socket;
        var buffer = new byte[16 * 1024];
        var message = new MemoryStream();
        try
        {
            while (!aborted.IsCancellationRequested)
            {
                var result = await socket.ReceiveAsync(buffer, aborted).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    if (script.Silent)
                    {
                        // A silent peer never completes the close: the client has to give up on its own.
                        await Task.Delay(Timeout.Infinite, aborted).ConfigureAwait(false);
                    }
                    else
                    {
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).ConfigureAwait(false);
                    }
                    return;
                }
                message.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage) continue;
                byte[] data = message.ToArray();
                message.SetLength(0);
                Handle(connection, script, data, result.MessageType == WebSocketMessageType.Text);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (WebSocketException)
        {
        }
    }

    private void Handle(DoubleConnection connection, LinkScript script, byte[] data, bool isText)
    {
        var request = isText ? null : DoubleFrames.TryReadRequest(data);
        var received = new ReceivedEnvelope(connection.Link, connection.Id, _clock.Elapsed, data, isText, request);
        if (Record)
        {
            lock (_recordGate) _received.Add(received);
        }
        if (request == null) return;
        if (received.SenderId.Length > 0) connection.PlayerId = received.SenderId;
        if (script.Silent) return;

        DoubleReply? reply;
        try
        {
            var handler = _handlers.TryGetValue(received.Cmd, out var registered) ? registered : Fallback;
            reply = handler(new DoubleRequest(this, connection, received));
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("service double handler of " + received.Cmd + " failed: " + e);
            return;
        }
        if (reply == null) return;
        _ = AnswerAsync(connection, script, received, reply);
    }

    private async Task AnswerAsync(DoubleConnection connection, LinkScript script, ReceivedEnvelope received, DoubleReply reply)
    {
        if (reply.Delay > TimeSpan.Zero)
        {
            try
            {
                await Task.Delay(reply.Delay, _stopping.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
        if (script.Silent) return;
        byte[] frame = DoubleFrames.Reply(reply.Seq ?? received.Seq, reply.ErrCode, reply.ErrMsg, reply.RawBody ?? reply.Body?.ToByteArray());
        for (int i = 0; i < Math.Max(1, reply.Times); i++) await connection.SendAsync(frame).ConfigureAwait(false);
    }
}
