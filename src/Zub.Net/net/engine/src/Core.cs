namespace ZubEngine.NetEngine.src;

using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Net.Sockets;
using ZubEngine.NetEngine.src.Ping;
using ZubEngine.NetEngine.src.Room;
using ZubEngine.NetEngine.src.Sender;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>
/// Assembles the engine: modules, the two sockets and their heartbeats; turns socket events into the engine's
/// states, its start result and its network events; opens the common connection; and takes it all down again.
/// </summary>
public static class Core
{
    private static readonly object Gate = new();
    private static readonly List<BaseNetUtil> Bound = [];

    /// <summary>The layers above the core; set by the facade before a start.</summary>
    public static EngineHost Host { get; set; } = new();

    /// <summary>The common connection, id 0.</summary>
    public static Socket? Socket1 { get; set; }

    /// <summary>The relay connection, id 1.</summary>
    public static Socket? Socket2 { get; set; }

    public static Pinger? Pinger1 { get; set; }

    public static Pinger? Pinger2 { get; set; }

    public static User.User? User { get; set; }

    /// <summary>The match module.</summary>
    public static Matcher.Matcher? Matcher { get; set; }

    /// <summary>The room requests module.</summary>
    public static RoomModule? Room { get; set; }

    /// <summary>The room chat module.</summary>
    public static Sender.Sender? Sender { get; set; }

    /// <summary>The frame sync module, owner of the relay connection's two request modules.</summary>
    public static FrameSender? FrameSender { get; set; }

    /// <summary>The game-server messages module.</summary>
    public static BattleGame.BattleGame? BattleGame { get; set; }

    /// <summary>Starts the engine; the result arrives later through <see cref="EngineHost.InitResult"/>. A start while starting or started does nothing.</summary>
    public static void InitSdk()
    {
        if (!SdkStatus.TrySetStatus(SdkStatus.StatusType.Uninit, SdkStatus.StatusType.Initing)) return;
        NetLog.AttachWireLog();
        try
        {
            InitModules();
            BaseNetUtil.StopQueueLoop();
            BaseNetUtil.StartQueueLoop();
            Socket1!.Url = Config.Url;
            ListenSocketConnect();
            Socket1.ConnectSocketTask("init Sdk");
        }
        catch
        {
            // A start that cannot even begin (no address) must not leave the engine half-built or stuck in "starting".
            TearDown();
            SdkStatus.SetStatus(SdkStatus.StatusType.Uninit);
            Guard("release", () => Host.Released());
            throw;
        }
    }

    /// <summary>Stops the engine: heartbeats, the pending requests (without callbacks), the room receivers and both sockets.</summary>
    public static void UnInitSdk()
    {
        if (SdkStatus.IsUnInit()) return;
        // A stop while the start is under way ends that start, and its caller still hears the one result: a failure.
        bool starting = SdkStatus.TrySetStatus(SdkStatus.StatusType.Initing, SdkStatus.StatusType.Uninit);
        Pinger1?.Stop();
        Pinger2?.Stop();
        BaseNetUtil.StopQueueLoop();
        Guard("clear receivers", () => Host.ClearReceivers());
        UnInitModules();
        RelayProof.Clear();
        SdkStatus.SetStatus(SdkStatus.StatusType.Uninit);
        UserStatus.SetStatus(UserStatus.StatusType.Logout);
        if (starting) Guard("start result", () => Host.InitResult(new ResponseEvent(ErrCode.EcSdkUninit, "初始化失败", null, new InitRsp())));
        ReleaseUnlessRestarted();
    }

    public static void InitModules()
    {
        var host = Host;
        var user = new User.User();
        host.CreateModules();
        var socket1 = new Socket(0, false, null);
        var socket2 = new Socket(1, false, null);
        var pinger1 = new Pinger(0, null);
        var pinger2 = new Pinger(1, () => Host.RelayRouteId);
        lock (Gate)
        {
            User = user;
            Socket1 = socket1;
            Socket2 = socket2;
            Pinger1 = pinger1;
            Pinger2 = pinger2;
            Bind(user, socket1);
            foreach (var module in host.CommonModules) Bind(module, socket1);
            Bind(pinger1, socket1);
            foreach (var module in host.RelayModules) Bind(module, socket2);
            Bind(pinger2, socket2);
        }
        Pb.Init();
        host.ModulesReady(socket1, socket2);
    }

    private static void Bind(BaseNetUtil module, Socket socket)
    {
        module.BindSocket(socket);
        Bound.Add(module);
    }

    public static void UnInitModules()
    {
        Socket1?.DestroySocketTask();
        Socket2?.DestroySocketTask();
        lock (Gate)
        {
            foreach (var module in Bound) module.UnbindSocket();
            Bound.Clear();
        }
    }

    private static void TearDown()
    {
        Pinger1?.Stop();
        Pinger2?.Stop();
        BaseNetUtil.StopQueueLoop();
        UnInitModules();
    }

    public static void ListenSocketConnect()
    {
        var common = Socket1!;
        var relay = Socket2!;
        // While a heartbeat keeps being answered with a token error, the connection is replaced again and again;
        // the game hears of the episode once, as it begins, and once more when a heartbeat is answered again.
        if (Pinger1 != null) Pinger1.Recovered = () => { if (HasAddress(common)) Network(0, "", 0); };
        if (Pinger2 != null) Pinger2.Recovered = () => { if (HasAddress(relay)) Network(0, "", 1); };

        common.OnEvent(SocketEventType.connect, _ =>
        {
            Log("socket1 on connect");
            UserStatus.SetStatus(UserStatus.StatusType.Login);
            SdkInitCallback(true, new ResponseEvent(0, "", "", new InitRsp()));
            if (HasAddress(common))
            {
                if (!InTokenEpisode(Pinger1)) Network(0, "", 0);
                Pinger1?.Ping(null);
            }
            // Requests held while logged out go out now, whatever the resend interval.
            Net.Net.CheckSendQueueNow();
        });
        relay.OnEvent(SocketEventType.connect, _ =>
        {
            Log("socket2 on connect");
            RelayProof.Reconnected();
            CheckLoginStatus.SetStatus(CheckLoginStatus.StatusType.Checked);
            if (HasAddress(relay) && !InTokenEpisode(Pinger2)) Network(0, "", 1);
            Pinger2?.Ping(null);
            Net.Net.CheckSendQueueNow();
        });
        common.OnEvent(SocketEventType.connectClose, _ =>
        {
            Log("socket1 on connect close");
            SdkInitCallback(false, new ResponseEvent(ErrCode.EcSdkSocketClose));
            if (!SdkStatus.IsInited()) return;
            UserStatus.SetStatus(UserStatus.StatusType.Logout);
            if (HasAddress(common) && !InTokenEpisode(Pinger1)) Network(ErrCode.EcSdkSocketClose, "Socket 断开", null);
            Pinger1?.Stop();
        });
        relay.OnEvent(SocketEventType.connectClose, _ =>
        {
            Log("socket2 on connect close");
            if (!SdkStatus.IsInited()) return;
            CheckLoginStatus.SetStatus(CheckLoginStatus.StatusType.Offline);
            if (HasAddress(relay) && !InTokenEpisode(Pinger2)) Network(ErrCode.EcSdkSocketClose, "Socket 断开", null);
            Pinger2?.Stop();
        });
        common.OnEvent(SocketEventType.connectError, _ =>
        {
            Log("socket1 connectError");
            SdkInitCallback(false, new ResponseEvent(ErrCode.EcSdkSocketError));
            if (SdkStatus.IsInited() && HasAddress(common) && !InTokenEpisode(Pinger1)) Network(ErrCode.EcSdkSocketError, "Socket 错误", null);
        });
        relay.OnEvent(SocketEventType.connectError, _ =>
        {
            Log("socket2 connectError");
            if (SdkStatus.IsInited() && HasAddress(relay) && !InTokenEpisode(Pinger2)) Network(ErrCode.EcSdkSocketError, "Socket 错误", null);
        });
        common.OnEvent(SocketEventType.autoAuth, _ => { });
        relay.OnEvent(SocketEventType.autoAuth, _ => { });
        common.OnEvent(SocketEventType.pingSend, _ => HeartbeatEvent(common, 0, "pingSend"));
        common.OnEvent(SocketEventType.pongResposne, _ => HeartbeatEvent(common, 0, "pongResposne"));
        common.OnEvent(SocketEventType.pongTimeout, _ => HeartbeatEvent(common, ErrCode.EcTimeOut, "pongTimeout"));
    }

    private static void HeartbeatEvent(Socket socket, int code, string msg)
    {
        if (SdkStatus.IsInited() && HasAddress(socket)) Network(code, msg, 0);
    }

    /// <summary>Produces the start result: only the first connection outcome after a start counts.</summary>
    public static void SdkInitCallback(bool success, ResponseEvent ev)
    {
        var status = success ? SdkStatus.StatusType.Inited : SdkStatus.StatusType.Uninit;
        if (!SdkStatus.TrySetStatus(SdkStatus.StatusType.Initing, status)) return;
        int code = success ? 0 : ev.Code != 0 ? ev.Code : ErrCode.EcSdkUninit;
        ulong serverTime = ev.Data is InitRsp rsp ? rsp.ServerTime : 0;
        var result = new ResponseEvent(code, success ? "初始化成功" : "初始化失败", null, new InitRsp { ServerTime = serverTime });
        // A failed start leaves nothing running behind it: no reconnection series, no heartbeat, no check.
        if (!success) TearDown();
        Guard("start result", () => Host.InitResult(result));
        if (!success) ReleaseUnlessRestarted();
    }

    /// <summary>
    /// Drops the facade after a failed start or a stop, unless the start result's receiver has already begun a
    /// new start: that start's facade must stay to hear its own result.
    /// </summary>
    private static void ReleaseUnlessRestarted()
    {
        if (SdkStatus.IsUnInit()) Guard("release", () => Host.Released());
    }

    private static bool InTokenEpisode(Pinger? pinger) => pinger != null && pinger.InTokenEpisode;

    private static bool HasAddress(Socket socket) => !string.IsNullOrEmpty(socket.Url);

    private static void Network(int code, string msg, object? data)
    {
        var ev = new ResponseEvent(code, msg, "", data);
        Guard("network event", () => Host.OnNetwork(ev));
    }

    private static void Log(string line)
    {
        Debugger.Log(line);
        SdkUtil.OrbixLog(line);
    }

    private static void Guard(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            NetLog.Error("engine " + what + " receiver failed: " + e);
        }
    }
}
