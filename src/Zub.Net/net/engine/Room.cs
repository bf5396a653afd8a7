namespace ZubEngine.NetEngine;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Broadcast;
using ZubEngine.NetEngine.src.SDK;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>
/// The game's handle on one multiplayer room: its stored room record, every room operation, and the push
/// callbacks. The stored record is replaced whole and never changed after it is installed, so a reader on
/// any thread may keep the record it took; read <see cref="RoomInfo"/> once and work on that object.
/// </summary>
public sealed class Room : RoomBroadcastHandler
{
    private static readonly Action<Room, ResponseEvent?> NoUpdate = (_, _) => { };

    private RoomInfo _roomInfo = new();
    private RoomBroadcast? _roomBroadcast;
    private Action<Room, ResponseEvent?> _onUpdate = NoUpdate;

    public Room(RoomInfo? record = null)
    {
        RoomUtil = new RoomUtil(this);
        RoomUtil.SetRoomInfo(record?.Clone());
    }

    /// <summary>The stored room record; an empty record (empty id, no players) while the room holds none. Treat it as read-only.</summary>
    public RoomInfo RoomInfo => Volatile.Read(ref _roomInfo);

    internal RoomUtil RoomUtil { get; }

    /// <summary>The room's push router, made by the first <see cref="Listener.Add"/>.</summary>
    public RoomBroadcast? RoomBroadcast
    {
        get => Volatile.Read(ref _roomBroadcast);
        internal set => Interlocked.CompareExchange(ref _roomBroadcast, value, null);
    }

    /// <summary>Called with no event after every change of the stored record, and with each connection event.</summary>
    public Action<Room, ResponseEvent?> OnUpdate
    {
        get => _onUpdate;
        set => _onUpdate = value ?? NoUpdate;
    }

    /// <summary>True when the stored record lists the local player.</summary>
    public bool IsInRoom() => FindPlayer(RoomInfo, RequestHeader.PlayerId) != null;

    /// <summary>
    /// True when <paramref name="playerId"/> is a player of the stored room. Room messages name their sender;
    /// check it here before acting on one.
    /// </summary>
    public bool HasPlayer(string? playerId) => FindPlayer(RoomInfo, playerId) != null;

    /// <summary>True when a room-message push names this room and its sender is a player of the stored room.</summary>
    public bool IsFromRoomPlayer(RecvFromClientBst? message)
    {
        if (message == null) return false;
        var record = RoomInfo;
        return record.Id.Length != 0 && string.Equals(record.Id, message.RoomId, StringComparison.Ordinal)
            && FindPlayer(record, message.SendPlayerId) != null;
    }

    /// <summary>True when the given connection (<see cref="ConnectionType.Common"/> or <see cref="ConnectionType.Relay"/>) is up.</summary>
    public bool GetNetworkState(ConnectionType type)
    {
        var sdk = Sdk.Instance;
        if (sdk == null) return false;
        var socket = type switch
        {
            ConnectionType.Common => sdk.Socket1,
            ConnectionType.Relay => sdk.Socket2,
            _ => null,
        };
        return socket != null && socket.IsSocketStatus("connect");
    }

    public static void GetRoomByRoomId(GetRoomByRoomIdPara para, Action<ResponseEvent>? callback) => Sdk.GetRoomByRoomId(para, callback);

    public static void GetMyRoom(GetRoomByRoomIdPara para, Action<ResponseEvent>? callback) => Sdk.GetRoomByRoomId(para, callback);

    public void EnterRoom(EnterRoomPara para, Action<ResponseEvent>? callback) =>
        Sdk.EnterRoom(para, e => RoomUtil.SaveRoomInfo(e, d => (d as EnterRoomRsp)?.RoomInfo, callback));

    public void CreateRoom(CreateRoomPara para, Action<ResponseEvent>? callback)
    {
        var sdk = Sdk.Instance;
        if (sdk == null)
        {
            Sdk.ReportUninit(callback);
            return;
        }
        sdk.CreateRoom(para, e => RoomUtil.SaveRoomInfo(e, d => (d as CreateRoomRsp)?.RoomInfo, callback));
    }

    public void JoinRoom(JoinRoomPara para, Action<ResponseEvent>? callback) =>
        Sdk.JoinRoom(para, RoomInfo, e => RoomUtil.SaveRoomInfo(e, d => (d as JoinRoomRsp)?.RoomInfo, callback));

    public void JoinTeamRoom(JoinTeamRoomPara para, Action<ResponseEvent>? callback) =>
        Sdk.JoinTeamRoom(para, RoomInfo, e => RoomUtil.SaveRoomInfo(e, d => (d as JoinRoomRsp)?.RoomInfo, callback));

    /// <summary>Sends a room message to the receivers the para lists, whatever its receiver type.</summary>
    public void RoomChat(SendToClientPara para, Action<ResponseEvent>? callback) => Sdk.SendToClient(para, RoomInfo.Id, callback);

    /// <summary>
    /// Sends a room message to the receivers its receiver type names. The list is built afresh from the
    /// para's list and the stored players, each id once; the caller's para is left as it was.
    /// </summary>
    public void SendToClient(SendToClientPara para, Action<ResponseEvent>? callback)
    {
        if (para == null)
        {
            Sdk.ReportInvalid(callback);
            return;
        }
        var record = RoomInfo;
        var receivers = RoomRules.BuildReceivers((int)para.RecvType, para.RecvPlayerList, record, RequestHeader.PlayerId);
        if (receivers == null)
        {
            callback?.Invoke(new ResponseEvent(ErrCode.EcParamsInvalid, "参数错误，消息接收者类型无效", "", null));
            return;
        }
        var copy = new SendToClientPara
        {
            RoomId = para.RoomId,
            PlayerId = para.PlayerId,
            Msg = para.Msg,
            RecvType = para.RecvType,
            RecvPlayerList = receivers,
        };
        Sdk.SendToClient(copy, record.Id, callback);
    }

    public void LeaveRoom(LeaveRoomPara para, Action<ResponseEvent>? callback) =>
        Sdk.LeaveRoom(para, e => RoomUtil.SaveRoomInfo(e, d => (d as LeaveRoomRsp)?.RoomInfo, callback));

    /// <summary>Dismisses the stored room; the record is emptied once the service has agreed.</summary>
    public void DismissRoom(Action<ResponseEvent>? callback) =>
        Sdk.DismissRoom(e =>
        {
            var current = RoomInfo;
            var next = RoomRules.AfterDismissReply(current, e.Code);
            if (!ReferenceEquals(next, current)) RoomUtil.SetRoomInfo(next);
            callback?.Invoke(e);
        });

    public void RemovePlayer(RemovePlayerPara para, Action<ResponseEvent>? callback) =>
        Sdk.RemovePlayer(para, e => RoomUtil.SaveRoomInfo(e, d => (d as RemovePlayerRsp)?.RoomInfo, callback));

    public void GetRoomDetail(Action<ResponseEvent>? callback) =>
        Sdk.GetRoomByRoomId(RoomUtil.AddRoomPara(), e =>
        {
            if (e.Data != null && e.Code == 0) RoomUtil.SetRoomInfo((e.Data as GetRoomByRoomIdRsp)?.RoomInfo?.Clone() ?? new RoomInfo());
            if (e.Data != null) NetApiLog.Trace("Get room detail: {0}", e.Code);
            callback?.Invoke(e);
        });

    public void MatchRoom(MatchRoomPara para, Action<ResponseEvent>? callback) =>
        Sdk.MatchRoom(para, e => RoomUtil.SaveRoomInfo(e, d => (d as MatchRoomSimpleRsp)?.RoomInfo, callback));

    public void StartFrameSync(Action<ResponseEvent>? callback)
    {
        var sdk = FrameSdk(callback);
        sdk?.StartFrameSync(callback);
    }

    /// <summary>Stops frame sync; the callback hears the outcome, success or failure.</summary>
    public void StopFrameSync(Action<ResponseEvent>? callback)
    {
        var sdk = FrameSdk(callback);
        sdk?.StopFrameSync(callback);
    }

    public void SendFrame(SendFramePara para, Action<ResponseEvent>? callback)
    {
        var sdk = FrameSdk(callback);
        sdk?.SendFrame(para, callback);
    }

    /// <summary>Fetches the frames from <c>BeginFrameId</c> to <c>EndFrameId</c>; they come back marked as replays of this room.</summary>
    public void RequestFrame(RequestFramePara para, Action<ResponseEvent>? callback)
    {
        var sdk = FrameSdk(callback);
        if (sdk == null) return;
        sdk.RequestFrame(para, e =>
        {
            if (e.Data is RequestFrameRsp rsp)
            {
                string id = RoomInfo.Id;
                long now = (long)SdkUtil.GetCurrentTimeSeconds();
                var frames = rsp.Frames.ToArray();
                rsp.Frames.Clear();
                foreach (var f in frames)
                {
                    var copy = new Frame { Id = f.Id, Ext = f.Ext, IsReplay = true, RoomId = id, Time = now };
                    copy.Items.AddRange(f.Items);
                    rsp.Frames.Add(copy);
                }
            }
            callback?.Invoke(e);
        });
    }

    /// <summary>Asks the frame ordering to fetch its last failed range again.</summary>
    public void RetryAutoRequestFrame() => RoomBroadcast?.FrameBroadcast.RetryFill(this);

    public void SendToGameSvr(SendToGameSvrPara para, Action<ResponseEvent>? callback)
    {
        var sdk = Sdk.Instance;
        if (sdk == null) Sdk.ReportUninit(callback);
        else sdk.SendToGameSvr(para, RoomInfo.Id, callback);
    }

    public void ClientSendToServer(SendToGameSvrPara para, Action<ResponseEvent>? callback)
    {
        var sdk = Sdk.Instance;
        if (sdk == null) Sdk.ReportUninit(callback);
        else sdk.ClientSendToServer(para, RoomInfo.Id, callback);
    }

    /// <summary>Stores a copy of <paramref name="record"/> and, when it names a relay route, makes it the frame room.</summary>
    public void InitRoom(RoomInfo? record)
    {
        var copy = record?.Clone();
        RoomUtil.SetRoomInfo(copy);
        if (copy == null || copy.Id.Length == 0 || copy.RouteId.Length == 0) return;
        if (copy.PlayerList.Any(p => p.Id.Length != 0 && Listener.IsMe(p.Id))) RoomUtil.ActiveFrame(copy);
    }

    public void InitRoom(string? roomId) => InitRoom(new RoomInfo { Id = roomId ?? "" });

    /// <summary>The first entry of <paramref name="record"/> whose id equals <paramref name="playerId"/> (ordinal), or null.</summary>
    public static PlayerInfo? FindPlayer(RoomInfo record, string? playerId)
    {
        if (string.IsNullOrEmpty(playerId)) return null;
        foreach (var p in record.PlayerList)
            if (string.Equals(p.Id, playerId, StringComparison.Ordinal)) return p;
        return null;
    }

    internal RoomInfo ReplaceRoomInfo(RoomInfo record) => Interlocked.Exchange(ref _roomInfo, record);

    /// <summary>Swaps in <paramref name="next"/> only while <paramref name="expected"/> is still stored, so a newer record is never lost.</summary>
    internal bool ReplaceRoomInfo(RoomInfo expected, RoomInfo next) => ReferenceEquals(Interlocked.CompareExchange(ref _roomInfo, next, expected), expected);

    internal void RaiseUpdate(ResponseEvent? e)
    {
        try
        {
            _onUpdate(this, e);
        }
        catch (Exception ex)
        {
            // The update hook must not keep a reply from reaching its caller.
            NetApiLog.Error($"Room.OnUpdate failed: {ex}");
        }
    }

    private Sdk? FrameSdk(Action<ResponseEvent>? callback)
    {
        var sdk = Sdk.Instance;
        if (sdk == null)
        {
            Sdk.ReportUninit(callback);
            return null;
        }
        RoomUtil.ActiveFrame();
        return sdk;
    }
}
