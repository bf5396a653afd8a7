using System.Text.Json;

namespace ZubEngine.NetEngine.src;

using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.Net.Sockets;
using ZubEngine.NetEngine.src.Sender;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>
/// The request facade: turns the room API's parameter records into wire requests, fills in the local
/// player, and hands each request to the module that owns its command. Bad input never throws: it is
/// reported to the callback at once, inside the call, and nothing is sent.
/// </summary>
public sealed class Sdk
{
    private static readonly object CreateGate = new();
    private static readonly JsonSerializerOptions FlatJson = new() { IncludeFields = true };
    private static volatile Sdk? _instance;

    private readonly object _startGate = new();
    private List<Action<ResponseEvent>?> _startWaiters = new();
    private RoomInfo? _startRoom;
    private volatile Action<ResponseEvent>? _initRspCallback;

    private Sdk(GameInfoPara gameInfo, ConfigPara config)
    {
        GameInfo.OpenId = gameInfo.OpenId ?? "";
        GameInfo.GameId = gameInfo.GameId ?? "";
        GameInfo.SecretKey = gameInfo.SecretKey ?? "";
        Config.Assign(config);
        RequestHeader.GameId = gameInfo.GameId ?? "";
        RequestHeader.PlayerId = gameInfo.OpenId ?? "";
    }

    /// <summary>The one facade; absent before the first start, after a failed start and after a stop.</summary>
    public static Sdk? Instance => _instance;

    /// <summary>The push callback registry of the whole process.</summary>
    public static BstCallbacks BstCallbacks { get; } = new();

    /// <summary>The room API's part of every engine start.</summary>
    public static SdkHost Host { get; } = new();

    /// <summary>The common connection, once the engine has built it.</summary>
    public Socket? Socket1 { get; private set; }

    /// <summary>The relay connection, once the engine has built it.</summary>
    public Socket? Socket2 { get; private set; }

    public FrameSender? FrameSender { get; private set; }

    /// <summary>Makes the facade unless one exists; the identity and settings of a later call are ignored.</summary>
    internal static Sdk Create(GameInfoPara gameInfo, ConfigPara config)
    {
        lock (CreateGate)
        {
            return _instance ??= new Sdk(gameInfo, config);
        }
    }

    /// <summary>
    /// Starts the engine; <paramref name="callback"/> hears the start's one result. While a start is under way
    /// the newest callback replaces the earlier one; while the engine runs, the callback hears at once that the
    /// running engine is started, and nothing else changes.
    /// </summary>
    public void Init(Action<ResponseEvent>? callback)
    {
        if (SdkStatus.IsInited())
        {
            Report(callback, new ResponseEvent(0, "初始化成功", null, new InitRsp()));
            return;
        }
        _initRspCallback = callback;
        Core.Host = Host;
        Core.InitSdk();
    }

    /// <summary>Hands the start result to the stored callback.</summary>
    public void InitRsp(ResponseEvent result) => Report(_initRspCallback, result);

    private static void Report(Action<ResponseEvent>? callback, ResponseEvent result)
    {
        try
        {
            callback?.Invoke(result);
        }
        catch (Exception e)
        {
            NetApiLog.Error($"start callback failed: {e}");
        }
    }

    public static bool IsInited() => SdkStatus.IsInited();

    public static void Uninit() => _instance = null;

    /// <summary>Takes the engine's sockets and frame sender into the facade.</summary>
    public static void UpdateSdk(Socket? common, Socket? relay, FrameSender? frameSender)
    {
        var sdk = _instance;
        if (sdk == null) return;
        sdk.Socket1 = common;
        sdk.Socket2 = relay;
        sdk.FrameSender = frameSender;
    }

    public static void ClearResponse() => BstCallbacks.ClearCallbacks();

    public Socket? GetSocket(ConnectionType type) => type switch
    {
        ConnectionType.Relay => Socket2,
        ConnectionType.Common => Socket1,
        _ => null,
    };

    /// <summary>Busy thread-pool workers.</summary>
    public static int GetThreadCount()
    {
        ThreadPool.GetMaxThreads(out int max, out _);
        ThreadPool.GetAvailableThreads(out int available, out _);
        return max - available;
    }

    /// <summary>Now in whole milliseconds since 1970 UTC.</summary>
    public static long GetSystemTime() => (long)(EngineTime.Clock.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    // ---- room, message, match and game-data requests (common connection)

    public static void EnterRoom(EnterRoomPara para, Action<ResponseEvent>? callback)
    {
        var module = Core.Room;
        if (module == null) { ReportUninit(callback); return; }
        if (para?.PlayerInfo == null) { ReportInvalid(callback); return; }
        module.EnterRoom(WireRequests.EnterRoom(para.RoomName, para.RoomType, para.MaxPlayers, para.IsPrivate,
            para.CustomProperties, PlayerRecord(para.PlayerInfo), para.SessionId, para.RoomId, para.GameData), RelayProof.OnSuccess(para.SessionId, callback));
    }

    /// <summary>Creates a room with one team.</summary>
    public void CreateRoom(CreateRoomPara para, Action<ResponseEvent>? callback)
    {
        if (para == null) { ReportInvalid(callback); return; }
        CreateTeamRoom(new CreateTeamRoomPara
        {
            RoomType = para.RoomType,
            RoomName = para.RoomName,
            MaxPlayers = para.MaxPlayers,
            IsPrivate = para.IsPrivate,
            CustomProperties = para.CustomProperties,
            PlayerInfo = para.PlayerInfo,
            RoomId = para.RoomId,
            SessionId = para.SessionId,
            TeamNumber = 1,
        }, callback);
    }

    public static void CreateTeamRoom(CreateTeamRoomPara? para, Action<ResponseEvent>? callback)
    {
        para ??= new CreateTeamRoomPara();
        if (para.TeamNumber != 0 && para.MaxPlayers % para.TeamNumber != 0)
        {
            callback?.Invoke(new ResponseEvent(ErrCode.EcParamsInvalid, "参数错误，最大玩家数无法被队伍数量整除", "", null));
            return;
        }
        var module = Core.Room;
        if (module == null) { ReportUninit(callback); return; }
        if (para.PlayerInfo == null) { ReportInvalid(callback); return; }
        module.CreateRoom(WireRequests.CreateRoom(para.RoomName, para.RoomType, para.MaxPlayers, para.IsPrivate,
            para.CustomProperties, PlayerRecord(para.PlayerInfo), para.SessionId, para.RoomId), RelayProof.OnSuccess(para.SessionId, callback));
    }

    /// <summary>Joins the room the para names, or the <paramref name="stored"/> room when it names none.</summary>
    public static void JoinRoom(JoinRoomPara para, RoomInfo? stored, Action<ResponseEvent>? callback)
    {
        var module = Core.Room;
        if (module == null) { ReportUninit(callback); return; }
        if (para?.PlayerInfo == null) { ReportInvalid(callback); return; }
        module.JoinRoom(WireRequests.JoinRoom(PlayerRecord(para.PlayerInfo), para.SessionId, stored), RelayProof.OnSuccess(para.SessionId, callback));
    }

    public static void JoinTeamRoom(JoinTeamRoomPara para, RoomInfo? stored, Action<ResponseEvent>? callback)
    {
        var module = Core.Room;
        if (module == null) { ReportUninit(callback); return; }
        if (para?.PlayerInfo == null) { ReportInvalid(callback); return; }
        module.JoinRoom(WireRequests.JoinTeamRoom(PlayerRecord(para.PlayerInfo), para.TeamId, stored), callback);
    }

    /// <summary>Sends a room message; an empty receiver list succeeds at once without sending.</summary>
    public static void SendToClient(SendToClientPara para, string? roomId, Action<ResponseEvent>? callback)
    {
        if (para == null) { ReportInvalid(callback); return; }
        var receivers = para.RecvPlayerList;
        if (receivers == null || receivers.Count == 0)
        {
            callback?.Invoke(new ResponseEvent(ErrCode.EcOk, "", "", null));
            return;
        }
        var module = Core.Sender;
        if (module == null) { ReportUninit(callback); return; }
        module.SendMessage(WireRequests.SendToClient(para.PlayerId, roomId, para.Msg, receivers), callback);
    }

    public static void LeaveRoom(LeaveRoomPara para, Action<ResponseEvent>? callback)
    {
        var module = Core.Room;
        if (module == null) { ReportUninit(callback); return; }
        if (para == null) { ReportInvalid(callback); return; }
        module.LeaveRoom(WireRequests.LeaveRoom(para.RoomId, para.PlayerId), callback);
    }

    /// <summary>Dismisses the room the local player is in.</summary>
    public static void DismissRoom(Action<ResponseEvent>? callback)
    {
        var module = Core.Room;
        if (module == null) { ReportUninit(callback); return; }
        module.DismissRoom(WireRequests.DismissRoom(), callback);
    }

    public static void RemovePlayer(RemovePlayerPara para, Action<ResponseEvent>? callback)
    {
        var module = Core.Room;
        if (module == null) { ReportUninit(callback); return; }
        if (para == null) { ReportInvalid(callback); return; }
        module.RemoveUser(WireRequests.RemovePlayer(para.RemovePlayerId), callback);
    }

    public static void GetRoomByRoomId(GetRoomByRoomIdPara para, Action<ResponseEvent>? callback)
    {
        var module = Core.Room;
        if (module == null) { ReportUninit(callback); return; }
        if (para == null) { ReportInvalid(callback); return; }
        module.GetRoomByRoomId(WireRequests.GetRoomByRoomId(para.RoomId, para.SessionId, para.PlayerId), RelayProof.OnSuccess(para.SessionId, callback));
    }

    public static void MatchRoom(MatchRoomPara para, Action<ResponseEvent>? callback)
    {
        var module = Core.Matcher;
        if (module == null) { ReportUninit(callback); return; }
        if (para?.PlayerInfo == null) { ReportInvalid(callback); return; }
        module.MatchRoom(WireRequests.MatchRoom(para.RoomType, para.MaxPlayers, PlayerRecord(para.PlayerInfo), para.SessionId), RelayProof.OnSuccess(para.SessionId, callback));
    }

    public static void GetGameInfo(GetGameInfoPara para, Action<ResponseEvent>? callback)
    {
        var module = Core.BattleGame;
        if (module == null) { ReportUninit(callback); return; }
        if (para == null) { ReportInvalid(callback); return; }
        // The command stays 0: only the room and the game type go to the game server.
        module.GetGameInfo(WireRequests.GetGameInfo(para.RoomId, para.GameType, 0), callback);
    }

    public static void SendGameData(SendGameDataPara para, Action<ResponseEvent>? callback)
    {
        var module = Core.BattleGame;
        if (module == null) { ReportUninit(callback); return; }
        if (para == null) { ReportInvalid(callback); return; }
        module.SendGameData(WireRequests.SendGameData(para.RoomId, para.ReqType, para.GameData), callback);
    }

    public void ClientSendToServer(SendToGameSvrPara para, string? roomId, Action<ResponseEvent>? callback)
    {
        var module = Core.Room;
        if (module == null) { ReportUninit(callback); return; }
        if (para == null) { ReportInvalid(callback); return; }
        module.ClientSendToServer(GameSvrRequest(para, roomId, new JsonSerializerOptions()), callback);
    }

    // ---- frame synchronisation (relay connection)

    /// <summary>Hands the record to the frame sender as its frame room; false when there is none to hand or no frame sender.</summary>
    public bool SetFrameRoom(RoomInfo? record)
    {
        var frameSender = FrameSender;
        if (record == null || frameSender == null) return false;
        frameSender.SetFrameRoom(record);
        return true;
    }

    /// <summary>
    /// Opens the relay connection when it is down, then asks to start frame sync in the frame room. Calls
    /// made while the connection is still opening all hear the one outcome.
    /// </summary>
    public void StartFrameSync(Action<ResponseEvent>? callback)
    {
        var frameSender = FrameSender;
        var room = frameSender?.RoomInfo;
        var socket = Socket2;
        if (frameSender == null || room == null || socket == null)
        {
            callback?.Invoke(new ResponseEvent(ErrCode.EcRoomPlayerNotInRoom, "", "", null));
            return;
        }
        string address = Config.GetRelayUrl();
        socket.Url = address;
        NetApiLog.Trace("_socket2 go to Connect:" + address);
        if (socket.IsSocketStatus("connect"))
        {
            frameSender.StartFrameSync(StartRequest(room), callback);
            return;
        }

        lock (_startGate)
        {
            _startWaiters.Add(callback);
            _startRoom = room;
        }
        socket.EventOnceHandlers.Clear();
        socket.OnceEvent("connect", _ =>
        {
            NetApiLog.Trace("_socket2 Connect:" + address);
            NetApiLog.Info("###StartFrameSync _socket2:connect:" + address);
            socket.EventOnceHandlers.Clear();
            SendStartToWaiters(frameSender);
        });
        socket.OnceEvent("connectClose", _ =>
        {
            NetApiLog.Trace("STARTFRAMESYNC fail at SocketEventType.connectClose");
            NetApiLog.Info("###StartFrameSync Connect:connectClose");
            socket.EventOnceHandlers.Clear();
            FailStartWaiters();
        });
        socket.OnceEvent("connectError", _ =>
        {
            NetApiLog.Trace("STARTFRAMESYNC fail at SocketEventType.connectError");
            NetApiLog.Info("###StartFrameSync Connect:connectError");
            socket.EventOnceHandlers.Clear();
            FailStartWaiters();
        });
        socket.ConnectSocketTask("SDK startFrameSync");
        // The connection may have opened between the status check and the handlers' registration.
        if (socket.IsSocketStatus("connect"))
        {
            socket.EventOnceHandlers.Clear();
            SendStartToWaiters(frameSender);
        }
    }

    /// <summary>Asks to stop frame sync; the callback hears the outcome, success or failure.</summary>
    public void StopFrameSync(Action<ResponseEvent>? callback)
    {
        var frameSender = FrameSender;
        var room = frameSender?.RoomInfo;
        if (frameSender == null || room == null)
        {
            ReportNoFrameRoom(callback);
            return;
        }
        frameSender.StopFrameSync(WireRequests.StopFrameSync(room, Player.Id), callback);
    }

    public void SendFrame(SendFramePara para, Action<ResponseEvent>? callback)
    {
        var frameSender = FrameSender;
        var room = frameSender?.RoomInfo;
        if (frameSender == null || room == null)
        {
            ReportNoFrameRoom(callback);
            return;
        }
        if (para == null) { ReportInvalid(callback); return; }
        var req = WireRequests.SendFrame(room, RequestHeader.PlayerId, para.Data?.ToString(), (ulong)SdkUtil.GetCurrentTimeMilliseconds());
        frameSender.SendFrame(req, callback);
    }

    /// <summary>Most frame ids one missed-frames request spans.</summary>
    public const int MaxFramesPerRequest = 2000;

    /// <summary>
    /// Fetches the frames from <c>BeginFrameId</c> to <c>EndFrameId</c> (both included) in pages of at most
    /// 2000 ids and reports them joined, in order, in one result.
    /// </summary>
    public void RequestFrame(RequestFramePara para, Action<ResponseEvent>? callback)
    {
        var frameSender = FrameSender;
        var room = frameSender?.RoomInfo;
        if (frameSender == null || room == null)
        {
            ReportNoFrameRoom(callback);
            return;
        }
        if (para == null || para.BeginFrameId < 0 || para.EndFrameId < 0)
        {
            ReportInvalid(callback);
            return;
        }
        ulong begin = (ulong)para.BeginFrameId;
        ulong last = (ulong)para.EndFrameId;
        var fetch = new FrameFetch(frameSender, room, last, callback);
        fetch.Page(begin, Math.Min(begin + MaxFramesPerRequest - 1, last));
    }

    public void SendToGameSvr(SendToGameSvrPara para, string? roomId, Action<ResponseEvent>? callback)
    {
        var frameSender = FrameSender;
        if (frameSender == null) { ReportUninit(callback); return; }
        if (para == null) { ReportInvalid(callback); return; }
        frameSender.SendMessageExt(GameSvrRequest(para, roomId, FlatJson), callback);
    }

    // ---- helpers

    /// <summary>The player record of a request: the local id and the para's name, profile and status.</summary>
    internal static PlayerInfo PlayerRecord(PlayerInfoPara p) =>
        WireRequests.PlayerRecord(RequestHeader.PlayerId, p.Name, p.CustomProfile, p.CustomPlayerStatus);

    internal static void ReportInvalid(Action<ResponseEvent>? callback) =>
        callback?.Invoke(new ResponseEvent(ErrCode.EcParamsInvalid, "非法参数，请确认", "", null));

    /// <summary>A request made before the engine was built fails as any request does while the engine is not started.</summary>
    internal static void ReportUninit(Action<ResponseEvent>? callback) =>
        callback?.Invoke(new ResponseEvent(ErrCode.EcSdkUninit, "消息发送失败，[" + ErrCode.EcSdkUninit + "]", "", null));

    private static void ReportNoFrameRoom(Action<ResponseEvent>? callback) =>
        callback?.Invoke(new ResponseEvent(ErrCode.EcRoomPlayerNotInRoom, "未找到帧同步房间，请确认", "", null));

    private static StartFrameSyncReq StartRequest(RoomInfo room) => WireRequests.StartFrameSync(room, Player.Id);

    private static SendToGameSvrReq GameSvrRequest(SendToGameSvrPara para, string? roomId, JsonSerializerOptions json) =>
        WireRequests.SendToGameSvr(roomId, RequestHeader.PlayerId,
            para.Data == null ? "" : JsonSerializer.Serialize(para.Data, para.Data.GetType(), json));

    private List<Action<ResponseEvent>?> TakeStartWaiters(out RoomInfo? room)
    {
        lock (_startGate)
        {
            var waiters = _startWaiters;
            _startWaiters = new List<Action<ResponseEvent>?>();
            room = _startRoom;
            _startRoom = null;
            return waiters;
        }
    }

    private void SendStartToWaiters(FrameSender frameSender)
    {
        var waiters = TakeStartWaiters(out var room);
        if (waiters.Count == 0 || room == null) return;
        frameSender.StartFrameSync(StartRequest(room), result =>
        {
            foreach (var w in waiters) w?.Invoke(result);
        });
    }

    private void FailStartWaiters()
    {
        var waiters = TakeStartWaiters(out _);
        foreach (var w in waiters)
            w?.Invoke(new ResponseEvent(ErrCode.EcSdkSocketError, SdkErrMsgEnum.EcSdkSocketError, null, null));
    }

    /// <summary>One paged missed-frames fetch: its pages chain through their own callbacks.</summary>
    private sealed class FrameFetch
    {
        private readonly FrameSender _frameSender;
        private readonly RoomInfo _room;
        private readonly ulong _last;
        private readonly Action<ResponseEvent>? _callback;
        private readonly List<Frame> _frames = new();

        public FrameFetch(FrameSender frameSender, RoomInfo room, ulong last, Action<ResponseEvent>? callback)
        {
            _frameSender = frameSender;
            _room = room;
            _last = last;
            _callback = callback;
        }

        public void Page(ulong begin, ulong end)
        {
            _frameSender.RequestFrame(WireRequests.RequestFrame(_room, begin, end), result => OnPage(begin, end, result));
        }

        private void OnPage(ulong begin, ulong end, ResponseEvent result)
        {
            if (result.Code != 0 || result.Data is not RequestFrameRsp rsp)
            {
                _callback?.Invoke(result);
                return;
            }
            _frames.AddRange(rsp.Frames);
            ulong pageEnd = end;
            // A partial page ends at the last frame it carried; never step back, so every page makes progress.
            if (rsp.IsPartial && _frames.Count > 0 && _frames[^1].Id >= begin) pageEnd = _frames[^1].Id;
            if (pageEnd < _last)
            {
                Page(pageEnd + 1, Math.Min(pageEnd + MaxFramesPerRequest, _last));
                return;
            }
            rsp.IsPartial = false;
            rsp.Frames.Clear();
            rsp.Frames.AddRange(_frames);
            _callback?.Invoke(result);
        }
    }
}
