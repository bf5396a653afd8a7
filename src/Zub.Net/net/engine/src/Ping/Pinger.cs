namespace ZubEngine.NetEngine.src.Ping;

using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.EventUploader;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Net.Sockets;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>
/// Heartbeat of one connection: pings when the connection opens, pings again one period after each answer,
/// and replaces the connection when a ping stays unanswered for one period. A ping answered with a token error
/// replaces it too, but only one reconnect interval later, so a service that keeps refusing the token sees one
/// connection per interval; such an episode is reported once when it begins and once when a ping is answered again.
/// </summary>
public sealed class Pinger : BaseNetUtil
{
    public enum StateEnum
    {
        Resposne = 0,
        Timeout = 1,
    }

    private readonly object _gate = new();
    private readonly Func<string>? _routeId;
    private string _answeredSeq = "";
    private bool _tokenEpisode;

    /// <param name="id">0 for the common connection, 1 for the relay connection.</param>
    /// <param name="routeId">Route id of the frame room whose frames the relay carries; absent on the common connection.</param>
    public Pinger(int id, Func<string>? routeId)
    {
        Id = id;
        _routeId = routeId;
    }

    public int Id { get; }

    public Timer PingTimer { get; } = new();

    public Timer PongTimer { get; } = new();

    /// <summary>Replaces the connection one reconnect interval after a token error.</summary>
    public Timer ReplaceTimer { get; } = new();

    /// <summary>True from a token error on a heartbeat until a heartbeat is answered without one.</summary>
    public bool InTokenEpisode
    {
        get { lock (_gate) return _tokenEpisode; }
    }

    /// <summary>Called when a token error episode ends with an answered heartbeat; the core reports the connection as open again.</summary>
    internal Action? Recovered { get; set; }

    public string CurrentSeq { get; private set; } = "";

    public int Retry { get; private set; } = 2;

    public StateEnum State { get; private set; }

    /// <summary>Ping period and answer time-out, in milliseconds.</summary>
    public int Timeout => Config.PingTimeout / 2;

    public int MaxPingRetry => 2;

    public void Ping(Action<ResponseEvent>? callback)
    {
        lock (_gate)
        {
            PingTimer.Stop();
            var start = EngineTime.Clock.UtcNow;
            var request = new HeartBeatReq
            {
                ConType = Id == 1 ? (ConnectionType)1 : (ConnectionType)0,
                RouteId = RouteId(),
                PlayerId = Player.Id,
            };
            string seq = Send(request, 100, (send, result, _) => HandlePong(send, result, start), callback);
            Debugger.Log("Ping {0} {1}", Id, seq);
            CurrentSeq = seq;
            PongTimer.SetTimer(() => HandlePongTimeout(seq), Timeout);
        }
        client.Socket?.Emit(SocketEventType.pingSend, new SocketEvent());
    }

    public void Stop()
    {
        lock (_gate)
        {
            PingTimer.Close();
            PongTimer.Close();
            ReplaceTimer.Close();
        }
    }

    private string RouteId()
    {
        try
        {
            return _routeId?.Invoke() ?? "";
        }
        catch (Exception e)
        {
            NetLog.Error("route id source failed: " + e.Message);
            return "";
        }
    }

    public void HandlePong(bool send, DecodeRspResult result, DateTime start)
    {
        var reply = result.RspPacket;
        Socket? socket;
        bool beginsEpisode = false;
        bool recovered = false;
        lock (_gate)
        {
            PongTimer.Stop();
            Debugger.Log("Pong {0} {1} {2}", Id, reply.Seq, send);
            if (!send)
            {
                HandlePongTimeout(reply.Seq);
                return;
            }
            _answeredSeq = reply.Seq;
            Retry = 2;
            client.ClearQueue();
            socket = client.Socket;
            int code = reply.ErrCode;
            if (NetClient.IsTokenError(code) || (Id == 1 && NetClient.IsRelayConnectError(code)))
            {
                if (NetClient.IsTokenError(code)) UserStatus.SetStatus(UserStatus.StatusType.Logout);
                else CheckLoginStatus.SetStatus(CheckLoginStatus.StatusType.Offline);
                State = StateEnum.Timeout;
                beginsEpisode = !_tokenEpisode;
                _tokenEpisode = true;
            }
            else
            {
                src.EventUploader.EventUpload.PushPingEvent((long)(EngineTime.Clock.UtcNow - start).TotalMilliseconds);
                if (code == 0 && Id == 1)
                {
                    long roundTrip = (long)(EngineTime.Clock.UtcNow - start).TotalMilliseconds;
                    EngineEvents.Report(s => s.RelayPing(roundTrip));
                }
                State = StateEnum.Resposne;
                PingTimer.SetTimer(() => Ping(null), Timeout);
                recovered = _tokenEpisode;
                _tokenEpisode = false;
                socket = null;
            }
        }
        if (recovered) Recovered?.Invoke();
        if (socket != null)
        {
            socket.Emit(SocketEventType.autoAuth, new SocketEvent());
            // A refused token leaves the connection useless until it opens again, so it is replaced, but never
            // sooner than a reconnection would be: the refusal may well come again on the new connection.
            if (beginsEpisode) socket.Emit(SocketEventType.pongTimeout, new SocketEvent());
            client.ClearQueue();
            var replaced = socket;
            ReplaceTimer.SetTimeout(() => replaced.ConnectNewSocketTask(replaced.Url), Config.ReconnectInterval);
            return;
        }
        client.Socket?.Emit(SocketEventType.pongResposne, new SocketEvent());
    }

    public void HandlePongTimeout(string seq)
    {
        Socket? socket;
        lock (_gate)
        {
            Debugger.Log("HandlePongTimeout {0} {1}", Id, seq);
            State = StateEnum.Timeout;
            PongTimer.Stop();
            client.DeleteSendQueue(seq);
            Retry--;
            if (seq != CurrentSeq || seq == _answeredSeq) return;
            socket = client.Socket;
            if (socket == null) return;
        }
        ReplaceConnection(socket);
    }

    private void ReplaceConnection(Socket socket)
    {
        socket.Emit(SocketEventType.pongTimeout, new SocketEvent());
        client.ClearQueue();
        socket.ConnectNewSocketTask(socket.Url);
    }
}
