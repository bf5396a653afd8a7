/*
 * Serves WebSocket clients on two loopback ports inside the bench process, as a yardstick for
 * latency and CPU. AcceptAsync runs one receive loop per connection, which stores a sent item in
 * its room or attaches a relay socket to a room, and then replies. One thread in FrameLoop drains
 * the rooms every 66 ms and starts the pushes. The two sides meet in concurrent dictionaries, and
 * a one-permit semaphore per relay socket keeps a reply and a push from overlapping on it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using Google.Protobuf;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Zub.RoomService.Hosting;
using ZubEngine.NetEngine;

namespace Zub.Bench.RoomService;

/// <summary>
/// The least a frame server can do, for comparison: the same listeners and framing, every request answered
/// with success, and one frame thread at 15 per second that merges each room's players' latest items and writes
/// the frame to the room's relay connections (a connection is in the room its frame requests name). No
/// sessions, no rights, no limits, no queues.
/// </summary>
internal sealed class BareFanOutServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<WebSocket, BareRoom> _relay = new();
    /// <summary>
    /// A join or an item creates the room, whichever comes first, and it stays for the server's
    /// life.
    /// </summary>
    private readonly ConcurrentDictionary<string, BareRoom> _rooms = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private WebApplication? _app;
    private Thread? _frames;

    public int Port { get; private set; }

    /// <summary>Called just before a frame goes out: room id, frame id, <see cref="Stopwatch"/> time stamp.</summary>
    public Action<string, ulong, long>? FramePushed { get; set; }

    private sealed class BareRoom
    {
        /// <summary>
        /// Keyed by player id, so a second item before the next frame replaces the first.
        /// </summary>
        public readonly ConcurrentDictionary<string, FrameItem> Pending = new(StringComparer.Ordinal);
        /// <summary>
        /// The semaphore is the one the socket's receive loop takes for its replies.
        /// </summary>
        public readonly ConcurrentDictionary<WebSocket, SemaphoreSlim> Relays = new();
        public ulong NextId = 1;
    }

    public static async Task<BareFanOutServer> StartAsync()
    {
        var server = new BareFanOutServer { Port = FreePorts.PickPair() };
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(o =>
        {
            o.Listen(IPAddress.Loopback, server.Port);
            o.Listen(IPAddress.Loopback, server.Port + 2000);
        });
        var app = builder.Build();
        app.UseWebSockets();
        app.Run(server.AcceptAsync);
        server._app = app;
        await app.StartAsync();
        server._frames = new Thread(server.FrameLoop) { IsBackground = true };
        server._frames.Start();
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling wakes the frame thread from its wait, and joining it before the aborts means
        // no new push starts on a socket being torn down.
        _stop.Cancel();
        _frames?.Join();
        foreach (var s in _relay.Keys) s.Abort();
        if (_app != null) await _app.DisposeAsync();
    }

    private async Task AcceptAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest) return;
        // With Port at 5000, a connection accepted on 7000 is a relay link.
        bool relay = context.Connection.LocalPort != Port;
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var gate = new SemaphoreSlim(1, 1);
        var buffer = new byte[8 * 1024];
        try
        {
            while (true)
            {
                var r = await socket.ReceiveAsync(buffer, context.RequestAborted);
                // A request must arrive whole in one receive, so one that overfills the 8 KB
                // buffer ends the connection.
                if (r.MessageType == WebSocketMessageType.Close || !r.EndOfMessage) break;
                var req = WireFrames.TryReadRequest(buffer.AsSpan(0, r.Count).ToArray());
                if (req == null) continue;
                if (relay && (int)req.Cmd == 2010)
                {
                    var joined = _rooms.GetOrAdd(StartFrameSyncReq.Parser.ParseFrom(req.Body).RoomId, _ => new BareRoom());
                    joined.Relays[socket] = gate;
                    _relay[socket] = joined;
                }
                if ((int)req.Cmd == 4000)
                {
                    var frame = SendFrameReq.Parser.ParseFrom(req.Body);
                    if (frame.Item != null) _rooms.GetOrAdd(frame.RoomId, _ => new BareRoom()).Pending[frame.Item.PlayerId] = frame.Item;
                }
                byte[] reply = WireFrames.Reply(req.Seq);
                await gate.WaitAsync();
                try
                {
                    await socket.SendAsync(reply, WebSocketMessageType.Binary, true, CancellationToken.None);
                }
                finally
                {
                    gate.Release();
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }
        finally
        {
            // Common links were not put in _relay, so for them this does nothing.
            if (_relay.TryRemove(socket, out var left)) left.Relays.TryRemove(socket, out _);
        }
    }

    private void FrameLoop()
    {
        var watch = Stopwatch.StartNew();
        // Due times are absolute (66, 132, 198 ms), so a late pass shortens the next wait and the
        // lateness does not add up.
        long due = 66;
        while (!_stop.IsCancellationRequested)
        {
            long wait = due - watch.ElapsedMilliseconds;
            if (wait > 0) _stop.Token.WaitHandle.WaitOne((int)wait);
            due += 66;
            foreach (var (roomId, room) in _rooms)
            {
                var frame = new Frame { Id = room.NextId++ };
                // Keys is a snapshot: a player first seen after it waits for the next frame, while
                // TryRemove takes the newest item of those listed.
                foreach (var key in room.Pending.Keys)
                    if (room.Pending.TryRemove(key, out var item)) frame.Items.Add(item);
                byte[] push = WireFrames.Push((int)ServerSendClientBstType.EPushTypeRelay, new RecvFrameBst { Frame = frame }.ToByteArray());
                // Called before the sends start, so the time stamp is in place when a client
                // receives the frame.
                FramePushed?.Invoke(roomId, frame.Id, Stopwatch.GetTimestamp());
                // The sends are not awaited, so a slow client holds up its own pushes at its gate
                // and not the thread.
                foreach (var (socket, gate) in room.Relays) _ = SendAsync(socket, gate, push);
            }
        }
    }

    /// <summary>
    /// The receive loop may dispose the socket while a push waits at the gate, hence the caught
    /// ObjectDisposedException.
    /// </summary>
    private static async Task SendAsync(WebSocket socket, SemaphoreSlim gate, byte[] data)
    {
        await gate.WaitAsync();
        try
        {
            await socket.SendAsync(data, WebSocketMessageType.Binary, true, CancellationToken.None);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or IOException)
        {
        }
        finally
        {
            gate.Release();
        }
    }
}
