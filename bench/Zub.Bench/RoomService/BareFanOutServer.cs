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
/// with success, and one frame thread at 15 per second that merges the players' latest items and writes the
/// frame to every relay connection. No sessions, no rights, no limits, no queues.
/// </summary>
internal sealed class BareFanOutServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<WebSocket, SemaphoreSlim> _relay = new();
    private readonly ConcurrentDictionary<string, FrameItem> _pending = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private WebApplication? _app;
    private Thread? _frames;

    public int Port { get; private set; }

    /// <summary>Called just before a frame goes out: frame id, <see cref="Stopwatch"/> time stamp.</summary>
    public Action<ulong, long>? FramePushed { get; set; }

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
        _stop.Cancel();
        _frames?.Join();
        foreach (var s in _relay.Keys) s.Abort();
        if (_app != null) await _app.DisposeAsync();
    }

    private async Task AcceptAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest) return;
        bool relay = context.Connection.LocalPort != Port;
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var gate = new SemaphoreSlim(1, 1);
        if (relay) _relay[socket] = gate;
        var buffer = new byte[8 * 1024];
        try
        {
            while (true)
            {
                var r = await socket.ReceiveAsync(buffer, context.RequestAborted);
                if (r.MessageType == WebSocketMessageType.Close || !r.EndOfMessage) break;
                var req = WireFrames.TryReadRequest(buffer.AsSpan(0, r.Count).ToArray());
                if (req == null) continue;
                if ((int)req.Cmd == 4000)
                {
                    var item = SendFrameReq.Parser.ParseFrom(req.Body).Item;
                    if (item != null) _pending[item.PlayerId] = item;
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
            _relay.TryRemove(socket, out _);
        }
    }

    private void FrameLoop()
    {
        var watch = Stopwatch.StartNew();
        long due = 66;
        ulong id = 1;
        while (!_stop.IsCancellationRequested)
        {
            long wait = due - watch.ElapsedMilliseconds;
            if (wait > 0) _stop.Token.WaitHandle.WaitOne((int)wait);
            due += 66;
            var frame = new Frame { Id = id++ };
            foreach (var key in _pending.Keys)
                if (_pending.TryRemove(key, out var item)) frame.Items.Add(item);
            byte[] push = WireFrames.Push((int)ServerSendClientBstType.EPushTypeRelay, new RecvFrameBst { Frame = frame }.ToByteArray());
            FramePushed?.Invoke(frame.Id, Stopwatch.GetTimestamp());
            foreach (var (socket, gate) in _relay) _ = SendAsync(socket, gate, push);
        }
    }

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
