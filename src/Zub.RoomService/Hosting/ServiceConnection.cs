using System.Net;
using System.Net.WebSockets;
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;

namespace Zub.RoomService.Hosting;

/// <summary>
/// One accepted WebSocket connection. What is sent to it waits in a queue of its own, bounded in bytes and
/// messages, that one writer at a time drains (the sender itself while the socket takes the bytes at once):
/// a peer that stops reading fills only its own queue, and is dropped when the queue is full, so the room's
/// frame thread never waits for it.
/// </summary>
public sealed class ServiceConnection
{
    private readonly ConcurrentQueue<(byte[] Data, WebSocketMessageType Type)> _queue = new();
    private int _writing;
    private readonly HttpContext _context;
    private readonly ServiceHost _host;
    private long _queuedBytes;
    private int _queuedMessages;
    private int _closing;
    private int _impostorLogged;
    private volatile string _playerId = "";
    private volatile string _roomId = "";
    private volatile string _claimedId = "";
    private long _lastHeard;

    internal ServiceConnection(ServiceHost host, int id, ServiceLink link, WebSocket socket, HttpContext context, long openedAt)
    {
        _host = host;
        Id = id;
        Link = link;
        Socket = socket;
        _context = context;
        OpenedAt = openedAt;
        _lastHeard = openedAt;
        RemoteAddress = context.Connection.RemoteIpAddress;
    }

    public int Id { get; }

    public ServiceLink Link { get; }

    /// <summary>When the connection opened, on the service's clock (ms).</summary>
    public long OpenedAt { get; }

    public IPAddress? RemoteAddress { get; }

    internal WebSocket Socket { get; }

    /// <summary>The player this connection is bound to (by a checked entry); empty until then.</summary>
    public string PlayerId => _playerId;

    /// <summary>The room the binding names.</summary>
    public string RoomId => _roomId;

    /// <summary>The player the latest envelope named, checked or not: only for finding a test peer's connection.</summary>
    public string ClaimedId
    {
        get => _claimedId;
        internal set => _claimedId = value;
    }

    public bool IsBound => _playerId.Length > 0;

    public bool IsOpen => _closing == 0 && Socket.State == WebSocketState.Open;

    /// <summary>Whether the service cut the connection for a limit (a full queue, silence, no entry) rather than the peer closing it.</summary>
    public bool Dropped { get; private set; }

    /// <summary>Whether the service has begun to close or drop the connection: what it still sends is not taken.</summary>
    internal bool IsClosing => _closing != 0;

    /// <summary>When the peer was last heard from, on the service's clock (ms).</summary>
    internal long LastHeard
    {
        get => Interlocked.Read(ref _lastHeard);
        set => Interlocked.Exchange(ref _lastHeard, value);
    }

    /// <summary>Binds the connection to a player and a room; later envelopes naming anyone else are refused.</summary>
    public void Bind(string playerId, string roomId)
    {
        _playerId = playerId;
        _roomId = roomId;
    }

    /// <summary>Bytes waiting to be written to the peer.</summary>
    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    /// <summary>Queues one message (binary unless told otherwise); a full queue drops the connection.</summary>
    public Task SendAsync(byte[] data, WebSocketMessageType type = WebSocketMessageType.Binary)
    {
        Send(data, type);
        return Task.CompletedTask;
    }

    /// <summary>Queues one message; false when the connection is closing or was dropped for a full queue.</summary>
    public bool Send(byte[] data, WebSocketMessageType type = WebSocketMessageType.Binary)
    {
        if (_closing != 0) return false;
        long bytes = Interlocked.Add(ref _queuedBytes, data.Length);
        int messages = Interlocked.Increment(ref _queuedMessages);
        if (bytes > _host.Settings.MaxQueuedBytes || messages > _host.Settings.MaxQueuedMessages)
        {
            Interlocked.Add(ref _queuedBytes, -data.Length);
            Interlocked.Decrement(ref _queuedMessages);
            Drop($"it does not read what it is sent ({bytes} bytes in {messages} messages waiting)");
            return false;
        }
        _queue.Enqueue((data, type));
        if (Interlocked.CompareExchange(ref _writing, 1, 0) == 0) _ = DrainAsync();
        return true;
    }

    /// <summary>Cuts the connection without a close handshake.</summary>
    public void Reset()
    {
        Interlocked.Exchange(ref _closing, 1);
        try
        {
            Socket.Abort();
            _context.Abort();
        }
        catch (ObjectDisposedException)
        {
            // The connection ended on its own meanwhile.
        }
    }

    /// <summary>Closes the connection for a reason the service logs once.</summary>
    internal void Drop(string why)
    {
        if (Interlocked.Exchange(ref _closing, 1) != 0) return;
        Dropped = true;
        _host.LogClosed($"room service: closed connection {Id} ({Link}{Who()}): {why}", why);
        try
        {
            Socket.Abort();
            _context.Abort();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Closes with a close frame (a takeover, an oversized message), then cuts what is left.</summary>
    internal void Close(WebSocketCloseStatus status, string why)
    {
        if (Interlocked.Exchange(ref _closing, 1) != 0) return;
        _host.LogClosed($"room service: closed connection {Id} ({Link}{Who()}): {why}", why);
        _ = CloseSoonAsync(status);
    }

    /// <summary>Logs a wrong claim once per connection; true the first time.</summary>
    internal bool FirstImpostorClaim() => Interlocked.Exchange(ref _impostorLogged, 1) == 0;

    internal string Who() => IsBound ? ", player " + PlayerId : "";

    private async Task DrainAsync()
    {
        try
        {
            while (true)
            {
                while (_queue.TryDequeue(out var item))
                {
                    Interlocked.Add(ref _queuedBytes, -item.Data.Length);
                    Interlocked.Decrement(ref _queuedMessages);
                    if (_closing != 0 || Socket.State is not (WebSocketState.Open or WebSocketState.CloseReceived)) continue;
                    await Socket.SendAsync(item.Data, item.Type, true, CancellationToken.None).ConfigureAwait(false);
                }
                Volatile.Write(ref _writing, 0);
                // A message queued while the writer was stopping: take it, unless another writer already has.
                if (_queue.IsEmpty || Interlocked.CompareExchange(ref _writing, 1, 0) != 0) return;
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException or IOException or InvalidOperationException)
        {
            // The peer went away; the read loop sees it too and ends the connection. The writer stays taken: nothing more goes out.
            _queue.Clear();
        }
    }

    private async Task CloseSoonAsync(WebSocketCloseStatus status)
    {
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            await Socket.CloseOutputAsync(status, "", limit.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException or IOException)
        {
        }
        try
        {
            await Task.Delay(200).ConfigureAwait(false);
            Socket.Abort();
            _context.Abort();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
