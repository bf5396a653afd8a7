using System.Net.WebSockets;
using Microsoft.AspNetCore.Http;

namespace Zub.RoomServer;

/// <summary>One accepted WebSocket connection of the double.</summary>
public sealed class DoubleConnection
{
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly HttpContext _context;
    private volatile string _playerId = "";

    internal DoubleConnection(int id, DoubleLink link, WebSocket socket, HttpContext context, TimeSpan openedAt)
    {
        Id = id;
        Link = link;
        Socket = socket;
        _context = context;
        OpenedAt = openedAt;
    }

    public int Id { get; }

    public DoubleLink Link { get; }

    public TimeSpan OpenedAt { get; }

    internal WebSocket Socket { get; }

    /// <summary>The player this connection speaks for, stamped from the first envelope that names one.</summary>
    public string PlayerId
    {
        get => _playerId;
        internal set => _playerId = value;
    }

    public bool IsOpen => Socket.State == WebSocketState.Open;

    /// <summary>Sends one message as it is (binary unless told otherwise).</summary>
    public async Task SendAsync(byte[] data, WebSocketMessageType type = WebSocketMessageType.Binary)
    {
        await _sendLock.WaitAsync().ConfigureAwait(false);
        try
        {
            if (Socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await Socket.SendAsync(data, type, true, CancellationToken.None).ConfigureAwait(false);
        }
        catch (WebSocketException)
        {
            // The client went away; what it missed does not matter to the double.
        }
        catch (ObjectDisposedException)
        {
        }
        finally
        {
            _sendLock.Release();
        }
    }

    /// <summary>Cuts the connection without a close handshake.</summary>
    public void Reset()
    {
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
}
