using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Google.Protobuf;
using Zub.RoomService.Hosting;
using ZubEngine.NetEngine;

namespace Zub.Net.Tests.Service;

/// <summary>
/// A client of the room service that speaks the envelopes by hand, as a load or fault tool would: it names
/// whatever player it likes, sends what it likes, and reads (or, if told, never reads) what comes back.
/// </summary>
internal sealed class RawPeer : IAsyncDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    private readonly ClientWebSocket _socket = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource<ClientSendServerRsp>> _pending = new();
    private readonly CancellationTokenSource _stop = new();
    private Task? _reader;
    private HttpMessageInvoker? _invoker; // held: the connection lives in its handler

    private RawPeer(string player) => Player = player;

    /// <summary>The player this peer names in its envelopes.</summary>
    public string Player { get; set; }

    /// <summary>The game session this peer shows on every request (the "sessionId" entry a relay binds by), or empty.</summary>
    public string Proof { get; set; } = "";

    /// <summary>Every push received, in order.</summary>
    public ConcurrentQueue<(ServerSendClientBstType Type, ByteString Body, DateTime At)> Pushes { get; } = new();

    /// <summary>Set once the service closed the connection, with its close status.</summary>
    public TaskCompletionSource<WebSocketCloseStatus?> Closed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Connects to the common link (or the relay); <paramref name="reads"/> false never reads a byte, with a small receive buffer.</summary>
    public static async Task<RawPeer> ConnectAsync(int port, string player, bool relay = false, bool reads = true)
    {
        var peer = new RawPeer(player);
        var uri = new Uri($"ws://127.0.0.1:{port + (relay ? 2000 : 0)}/");
        if (reads)
        {
            await peer._socket.ConnectAsync(uri, CancellationToken.None);
            peer._reader = peer.ReadAsync();
        }
        else
        {
            var handler = new SocketsHttpHandler
            {
                ConnectCallback = async (context, token) =>
                {
                    var s = new Socket(SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
                    await s.ConnectAsync(context.DnsEndPoint, token);
                    return new NetworkStream(s, ownsSocket: true);
                },
            };
            peer._invoker = new HttpMessageInvoker(handler);
            await peer._socket.ConnectAsync(uri, peer._invoker, CancellationToken.None);
        }
        return peer;
    }

    public bool IsOpen => _socket.State == WebSocketState.Open && !Closed.Task.IsCompleted;

    /// <summary>Sends a request and waits for its reply.</summary>
    public Task<ClientSendServerRsp> AskAsync(int cmd, IMessage body, string? asPlayer = null) => AskAsync(cmd, body.ToByteString(), asPlayer);

    /// <summary>Sends a request with these body bytes as they are and waits for its reply.</summary>
    public async Task<ClientSendServerRsp> AskAsync(int cmd, ByteString body, string? asPlayer = null)
    {
        var (seq, frame) = Request(cmd, body, asPlayer ?? Player);
        var reply = new TaskCompletionSource<ClientSendServerRsp>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pending[seq] = reply;
        await SendRawAsync(frame);
        return await reply.Task.WaitAsync(Wait);
    }

    /// <summary>Sends a request without waiting for its reply.</summary>
    public Task TellAsync(int cmd, IMessage body) => SendRawAsync(Request(cmd, body.ToByteString(), Player).Frame);

    public Task SendRawAsync(byte[] data, WebSocketMessageType type = WebSocketMessageType.Binary) => _socket.SendAsync(data, type, true, CancellationToken.None);

    /// <summary>The session of this peer's latest entry request.</summary>
    public string Session { get; private set; } = "";

    public Task<ClientSendServerRsp> EnterAsync(string session, string roomId, bool isPrivate = false, ulong maxPlayers = 8) =>
        AskAsync(2013, EnterRequest(session, roomId, isPrivate, maxPlayers));

    /// <summary>An entry request for this peer's player; its session is the one <see cref="Session"/> keeps.</summary>
    public EnterRoomReq EnterRequest(string session, string roomId, bool isPrivate = false, ulong maxPlayers = 8)
    {
        Session = session;
        return new EnterRoomReq { RoomName = "enter_room", RoomType = "M|0", MaxPlayers = maxPlayers, IsPrivate = isPrivate, SessionId = session, RoomId = roomId, PlayerInfo = new PlayerInfo { Id = Player, Name = Player } };
    }

    public Task<ClientSendServerRsp> HeartbeatAsync() => AskAsync(100, new HeartBeatReq { PlayerId = Player });

    /// <summary>The bodies of the pushes of one type received so far.</summary>
    public List<T> PushesOf<T>(ServerSendClientBstType type) where T : IMessage<T>, new()
    {
        var list = new List<T>();
        foreach (var p in Pushes)
        {
            if (p.Type != type) continue;
            var m = new T();
            m.MergeFrom(p.Body);
            list.Add(m);
        }
        return list;
    }

    /// <summary>Cuts the connection as a killed process would: no close, no leave.</summary>
    public void Kill() => _socket.Abort();

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _socket.Abort();
        if (_reader != null) await _reader;
        _socket.Dispose();
        _invoker?.Dispose();
    }

    private (string Seq, byte[] Frame) Request(int cmd, ByteString body, string player)
    {
        var req = new ClientSendServerReq { Cmd = (ClientSendServerReqCmd)cmd, Seq = Guid.NewGuid().ToString(), Body = body };
        if (player.Length > 0) req.Metadata["userId"] = player;
        if (Proof.Length > 0) req.Metadata[ServiceRequest.ProofKey] = Proof;
        return (req.Seq, WireFrames.Frame(WireFrames.ClientPre, req.ToByteArray(), WireFrames.ClientEnd));
    }

    private async Task ReadAsync()
    {
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        try
        {
            while (true)
            {
                var r = await _socket.ReceiveAsync(buffer, _stop.Token);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    Closed.TrySetResult(_socket.CloseStatus);
                    return;
                }
                message.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                byte[] data = message.ToArray();
                message.SetLength(0);
                var body = data.AsSpan(5, data.Length - 6);
                if (data[0] == WireFrames.ClientPre)
                {
                    var rsp = ClientSendServerRsp.Parser.ParseFrom(body);
                    if (_pending.TryRemove(rsp.Seq, out var waiting)) waiting.TrySetResult(rsp);
                }
                else
                {
                    var bst = ServerSendClientBst.Parser.ParseFrom(body);
                    Pushes.Enqueue((bst.Type, bst.Body, DateTime.UtcNow));
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            Closed.TrySetResult(null);
        }
    }
}
