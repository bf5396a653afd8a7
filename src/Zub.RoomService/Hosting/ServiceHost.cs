using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using ZubEngine.NetEngine;

namespace Zub.RoomService.Hosting;

/// <summary>
/// The service's two WebSocket listeners on 127.0.0.1, at port P (common) and P + 2000 (relay): they read the
/// framed request envelopes, answer each through a per-command handler table (unknown commands get code 2),
/// answer heartbeats, hold every connection to the player its entry bound it to, and keep the limits: message
/// size, time to enter, heartbeat silence and each peer's send queue.
/// </summary>
public sealed class ServiceHost : IAsyncDisposable
{
    public const int NotServed = 2;
    public const int BadPackage = 1;
    public const int InnerError = 4;
    public const int NoRight = 7;
    public const int Heartbeat = 100;

    private readonly ConcurrentDictionary<int, ServiceHandler> _handlers = new();
    private readonly ConcurrentDictionary<int, ServiceConnection> _connections = new();
    private readonly CancellationTokenSource _stopping = new();
    private WebApplication? _app;
    private Timer? _sweeper;
    private int _nextConnection;
    private readonly ClosedConnectionLog _closedLog;
    private readonly FloodTrim _floodTrim;

    private ServiceHost(int port, RoomServiceSettings settings, IServiceTap? tap)
    {
        Port = port;
        Settings = settings;
        Tap = tap;
        _closedLog = new ClosedConnectionLog(settings.Clock, settings.Log);
        _floodTrim = new FloodTrim { MinFlood = settings.TrimAfterFlood };
        On(Heartbeat, _ => ServiceReply.Ok(new HeartBeatRsp()));
    }

    public int Port { get; }

    public int RelayPort => Port + 2000;

    public RoomServiceSettings Settings { get; }

    public IServiceTap? Tap { get; }

    /// <summary>Answers commands without a handler of their own; by default the "not served" code.</summary>
    public ServiceHandler Fallback { get; set; } = _ => new ServiceReply(NotServed, "command not served", null);

    /// <summary>Called once for each connection that ends, for whatever reason.</summary>
    public event Action<ServiceConnection>? Closed;

    /// <summary>Asked before a request on an unbound relay connection: may bind it to the player it names, when it shows that player's session.</summary>
    public Action<ServiceConnection, ServiceRequest>? BindRelay { get; set; }

    /// <summary>Called on each sweep with the service's clock, after the connection limits.</summary>
    public Action<long>? Swept { get; set; }

    internal void Log(string line) => Settings.Log(line);

    /// <summary>A line about a connection the service closed, <paramref name="why"/> being its reason; bounded per interval.</summary>
    internal void LogClosed(string line, string why) => _closedLog.Closed(line, why);

    /// <summary>Starts both listeners at port P and P + 2000; a port of 0 picks a free pair.</summary>
    public static async Task<ServiceHost> StartAsync(int port, RoomServiceSettings settings, IServiceTap? tap = null)
    {
        if (port != 0)
        {
            var host = new ServiceHost(port, settings, tap);
            await host.ListenAsync().ConfigureAwait(false);
            return host;
        }
        for (int attempt = 0; ; attempt++)
        {
            var host = new ServiceHost(FreePorts.PickPair(), settings, tap);
            try
            {
                await host.ListenAsync().ConfigureAwait(false);
                return host;
            }
            catch (IOException) when (attempt < 20)
            {
                // Another process took one of the two ports between the check and the bind: pick again.
                await host.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    /// <summary>Sets the handler of one command, replacing an earlier one.</summary>
    public void On(int cmd, ServiceHandler handler) => _handlers[cmd] = handler;

    /// <summary>The connections open now on one link, oldest first.</summary>
    public IReadOnlyList<ServiceConnection> Connections(ServiceLink link)
        => _connections.Values.Where(c => c.Link == link && c.IsOpen).OrderBy(c => c.Id).ToArray();

    /// <summary>How many connections are open on both links.</summary>
    public int ConnectionCount => _connections.Count;

    public async ValueTask DisposeAsync()
    {
        _stopping.Cancel();
        if (_sweeper != null) await _sweeper.DisposeAsync().ConfigureAwait(false);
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
        _sweeper = new Timer(_ => Sweep(), null, Settings.SweepPeriod, Settings.SweepPeriod);
    }

    private void Sweep()
    {
        long now = Settings.Clock();
        long entry = (long)Settings.EntryTimeout.TotalMilliseconds;
        long silence = (long)Settings.SilenceTimeout.TotalMilliseconds;
        foreach (var c in _connections.Values)
        {
            if (!c.IsOpen) continue;
            if (entry > 0 && !c.IsBound && now - c.OpenedAt > entry) c.Drop("it did not enter a room in time");
            else if (silence > 0 && now - c.LastHeard > silence) c.Drop("no heartbeat for " + (now - c.LastHeard) + " ms");
        }
        _closedLog.Flush();
        int open = _connections.Count;
        if (Settings.TrimAfterFlood > 0 && _floodTrim.Due(open, now, out int peak)) TrimAfterFlood(peak, open);
        try
        {
            Swept?.Invoke(now);
        }
        catch (Exception e)
        {
            Log("room service: sweep failed: " + e.GetType().Name + ": " + e.Message);
        }
    }

    private void TrimAfterFlood(int peak, int open)
    {
        long before = Environment.WorkingSet;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
        Log($"room service: {peak - open} of {peak} connections went: memory given back, {before / (1024 * 1024)} MB before, {Environment.WorkingSet / (1024 * 1024)} MB after");
    }

    private async Task AcceptAsync(HttpContext context)
    {
        var link = context.Connection.LocalPort == Port ? ServiceLink.Common : ServiceLink.Relay;
        bool refused = Tap?.Refuse(link) == true;
        if (refused || !context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        while (Tap?.Hold(link) == true && !context.RequestAborted.IsCancellationRequested) await Task.Delay(10).ConfigureAwait(false);
        if (context.RequestAborted.IsCancellationRequested) return;

        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var connection = new ServiceConnection(this, Interlocked.Increment(ref _nextConnection), link, socket, context, Settings.Clock());
        _connections[connection.Id] = connection;
        _floodTrim.Opened(_connections.Count);
        try
        {
            await ServeAsync(connection, context.RequestAborted).ConfigureAwait(false);
        }
        finally
        {
            _connections.TryRemove(connection.Id, out _);
            connection.Reset();
            try
            {
                Closed?.Invoke(connection);
            }
            catch (Exception e)
            {
                Log("room service: closing connection " + connection.Id + " failed: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }

    private async Task ServeAsync(ServiceConnection connection, CancellationToken aborted)
    {
        var socket = connection.Socket;
        try
        {
            while (!aborted.IsCancellationRequested)
            {
                // An idle connection waits for its next message without a buffer (a zero-byte read): thousands of
                // connections that never speak hold no receive memory. A buffer is rented per message.
                var next = await socket.ReceiveAsync(Memory<byte>.Empty, aborted).ConfigureAwait(false);
                if (next.MessageType == WebSocketMessageType.Close)
                {
                    if (Tap?.Silent(connection.Link) == true) await Task.Delay(Timeout.Infinite, aborted).ConfigureAwait(false);
                    else await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).ConfigureAwait(false);
                    return;
                }
                byte[]? data = next.EndOfMessage ? [] : await ReadMessageAsync(connection, aborted).ConfigureAwait(false);
                if (data == null) return;
                connection.LastHeard = Settings.Clock();
                Handle(connection, data, next.MessageType == WebSocketMessageType.Text);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
        {
        }
    }

    /// <summary>The rest of one message; null when the connection ends in it or the message is too big (which closes the connection).</summary>
    private async Task<byte[]?> ReadMessageAsync(ServiceConnection connection, CancellationToken aborted)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(8 * 1024);
        MemoryStream? parts = null;
        try
        {
            while (true)
            {
                // The memory overload: no result object per read.
                var result = await connection.Socket.ReceiveAsync(buffer.AsMemory(), aborted).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close) return null;
                long size = (parts?.Length ?? 0) + result.Count;
                if (size > Settings.MaxMessageBytes)
                {
                    connection.Close(WebSocketCloseStatus.MessageTooBig, $"a message of more than {Settings.MaxMessageBytes} bytes");
                    return null;
                }
                if (result.EndOfMessage && parts == null) return buffer.AsSpan(0, result.Count).ToArray();
                parts ??= new MemoryStream();
                parts.Write(buffer, 0, result.Count);
                if (result.EndOfMessage) return parts.ToArray();
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private void Handle(ServiceConnection connection, byte[] data, bool isText)
    {
        if (connection.IsClosing) return;
        var envelope = isText ? null : WireFrames.TryReadRequest(data);
        Tap?.Received(connection, data, isText, envelope);
        if (envelope == null)
        {
            // A peer that does not frame its messages as the game's clients do is not one of them: it gets no answer and no second try.
            var (status, why) = WireFrames.Fault(data, isText);
            connection.Close(status, why);
            return;
        }
        var request = new ServiceRequest(connection, envelope);
        string claimed = request.ClaimedId;
        if (claimed.Length > 0) connection.ClaimedId = claimed;
        if (Tap?.Silent(connection.Link) == true) return;

        ServiceReply? reply;
        if (connection.IsBound && claimed.Length > 0 && !string.Equals(claimed, connection.PlayerId, StringComparison.Ordinal))
        {
            if (connection.FirstImpostorClaim())
                Log($"room service: connection {connection.Id} ({connection.Link}, player {connection.PlayerId}) sent command {request.Cmd} as \"{claimed}\": refused");
            reply = new ServiceReply(NoRight, "the connection belongs to another player", null);
        }
        else
        {
            if (!connection.IsBound && connection.Link == ServiceLink.Relay && claimed.Length > 0) BindRelay?.Invoke(connection, request);
            try
            {
                var handler = _handlers.TryGetValue(request.Cmd, out var registered) ? registered : Fallback;
                reply = handler(request);
            }
            catch (Exception e)
            {
                Log($"room service: command {request.Cmd} on connection {connection.Id} failed: {e.GetType().Name}: {e.Message}");
                reply = new ServiceReply(InnerError, "the service could not answer", null);
            }
        }
        if (reply == null) return;
        connection.Send(WireFrames.Reply(envelope.Seq, reply.ErrCode, reply.ErrMsg, reply.Body == null ? null : Google.Protobuf.MessageExtensions.ToByteArray(reply.Body)));
    }
}
