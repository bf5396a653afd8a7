namespace ZubEngine.NetEngine.src.Sender;

using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Net.Sockets;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>
/// The relay connection's module: holds the frame room, opens the relay connection once a frame room is
/// known, sends the frame-sync, frame, missed-frames and game-server requests, and is the first receiver
/// of the frame pushes, which it hands to the room fan-out.
/// </summary>
public sealed class FrameSender
{
    private readonly BstCallbacks _bstCallbacks;
    private volatile RoomInfo? _roomInfo;

    public FrameSender(BstCallbacks bstCallbacks)
    {
        _bstCallbacks = bstCallbacks;
        NetUtil1 = new BaseNetUtil();
        NetUtil2 = new BaseNetUtil();
        NetUtil1.SetBroadcastHandler((int)ServerSendClientBstType.EPushTypeStartGame, OnStartFrameSync);
        NetUtil1.SetBroadcastHandler((int)ServerSendClientBstType.EPushTypeStopGame, OnStopFrameSync);
        NetUtil2.SetBroadcastHandler((int)ServerSendClientBstType.EPushTypeRelay, OnRecvFrame);
        NetUtil2.SetBroadcastHandler((int)ServerSendClientBstType.EPushTypeGamesvr, OnRecvFromGameSvr);
    }

    /// <summary>Sends frame-sync start and stop (2010, 2011); receives pushes 107 and 108.</summary>
    public BaseNetUtil NetUtil1 { get; }

    /// <summary>Sends frames, missed-frame fetches and game-server messages (4000 to 4002); receives pushes 1 and 2.</summary>
    public BaseNetUtil NetUtil2 { get; }

    /// <summary>The frame room: the very record the room handed over, never changed in place; none until the first <see cref="SetFrameRoom"/>.</summary>
    public RoomInfo? RoomInfo
    {
        get => _roomInfo;
        set => _roomInfo = value;
    }

    public RoomInfo GetFrameRoom() => _roomInfo ?? Placeholder();

    public void SetFrameRoom(RoomInfo? roomInfo)
    {
        var previous = GetFrameRoom();
        var next = roomInfo ?? Placeholder();
        _roomInfo = next;
        if (!string.Equals(previous.RouteId, next.RouteId, StringComparison.Ordinal))
            CheckLoginStatus.SetStatus(CheckLoginStatus.StatusType.Offline);
        AutoCheckLogin();
    }

    public string StartFrameSync(StartFrameSyncReq para, Action<ResponseEvent>? callback)
    {
        string seq = Request(NetUtil1, para, (int)ClientSendServerReqCmd.ECmdStartFrameSyncReq,
            "StartFrameSync_Para {0} {1}", "StartFrameSyncResponse {0}", callback, logReply: true);
        if (seq.Length != 0)
            NetApiLog.Info($"StartFrameSync_Para para:{para},  seq:{seq},   socketId:1");
        return seq;
    }

    public string StopFrameSync(StopFrameSyncReq para, Action<ResponseEvent>? callback) =>
        Request(NetUtil1, para, (int)ClientSendServerReqCmd.ECmdStopFrameSyncReq, "StopFrameSync_Para {0} {1}", "StopFrameSyncResponse {0}", callback);

    public string SendFrame(SendFrameReq para, Action<ResponseEvent>? callback) =>
        Request(NetUtil2, para, (int)ClientSendServerReqCmd.ECmdRelaySendFrameReq, "SendFrame_Para {0} {1}", "SendFrameResponse {0}", callback,
            traceSendFailure: true);

    /// <summary>
    /// Reply handler of a relay check: the relay counts as checked only when the reply carries no error.
    /// No request of this build asks for a check; the relay counts as checked while it is open.
    /// </summary>
    public void CheckLoginResponse(bool send, DecodeRspResult result, Action<ResponseEvent>? callback)
    {
        CheckLoginStatus.SetStatus(CheckLoginStatus.StatusType.Offline);
        var e = ModuleCalls.ToEvent(result);
        NetApiLog.Trace("CheckLoginResponse {0}", e);
        if (e.Code == 0) CheckLoginStatus.SetStatus(CheckLoginStatus.StatusType.Checked);
        callback?.Invoke(e);
    }

    public string RequestFrame(RequestFrameReq para, Action<ResponseEvent>? callback) =>
        Request(NetUtil2, para, (int)ClientSendServerReqCmd.ECmdRelayRequestFrameReq, "RequestFrame_Para {0} {1}", "RequestFrameResponse {0}", callback);

    public string SendMessageExt(SendToGameSvrReq para, Action<ResponseEvent>? callback) =>
        Request(NetUtil2, para, (int)ClientSendServerReqCmd.ECmdRelayClientSendtoGamesvrReq, "SendMessageExt_Para {0} {1}", "SendMessageExtResponse {0}", callback);

    private static RoomInfo Placeholder() => new() { Id = "0" };

    private Socket? RelaySocket => NetUtil1.client.Socket;

    /// <summary>Opens the relay connection while a frame room is known and the connection is down.</summary>
    private void AutoCheckLogin()
    {
        var socket = RelaySocket;
        if (socket == null) return;
        if (!socket.IsSocketStatus("connect") && _roomInfo != null)
        {
            socket.Url = Config.GetRelayUrl();
            socket.ConnectSocketTask("Framesender connect");
        }
        if (socket.IsSocketStatus("connect") && CheckLoginStatus.IsOffline())
            socket.Emit("autoAuth", new SocketEvent());
    }

    private string Request(BaseNetUtil module, Google.Protobuf.IMessage body, int cmd, string paraLine, string replyLine,
        Action<ResponseEvent>? callback, bool logReply = false, bool traceSendFailure = false)
    {
        var room = _roomInfo;
        if (room == null || room.Id.Length == 0)
        {
            callback?.Invoke(new ResponseEvent(ErrCode.EcSdkNoRoom, SdkErrMsgEnum.EcSdkNoRoom, "", null));
            return "";
        }
        AutoCheckLogin();
        var reply = ModuleCalls.Reply(replyLine, logReply ? e => NetApiLog.Info("StartFrameSyncResponse " + e) : null);
        string seq;
        try
        {
            seq = module.Send(body, cmd, reply, callback);
        }
        catch (Exception e) when (traceSendFailure)
        {
            NetApiLog.Trace("Error: {0}", e.Message);
            throw;
        }
        NetApiLog.Trace(paraLine, body, seq);
        return seq;
    }

    private void OnRecvFrame(DecodeBstResult result, string seq)
    {
        var frame = (result.Body as RecvFrameBst)?.Frame;
        if (frame == null) return;
        frame.RoomId = GetFrameRoom().Id;
        src.EventUploader.EventUpload.OnFramePush();
        var e = ModuleCalls.ToEvent(result, seq);
        NetApiLog.Trace("OnRecvFrame {0}", e);
        _bstCallbacks.Room.OnRecvFrame(e);
    }

    private void OnRecvFromGameSvr(DecodeBstResult result, string seq)
    {
        var e = ModuleCalls.ToEvent(result, seq);
        NetApiLog.Trace("OnRecvFromGameSvr {0}", e);
        _bstCallbacks.Room.OnRecvFromGameSvr((result.Body as RecvFromGameSvrBst)?.RoomId, e);
    }

    private void OnStartFrameSync(DecodeBstResult result, string seq)
    {
        var e = ModuleCalls.ToEvent(result, seq);
        NetApiLog.Trace("OnStartFrameSync {0}", e);
        src.EventUploader.FrameBst.Clear();
        _bstCallbacks.Room.OnStartFrameSync(e);
    }

    private void OnStopFrameSync(DecodeBstResult result, string seq)
    {
        var e = ModuleCalls.ToEvent(result, seq);
        NetApiLog.Trace("OnStopFrameSync {0}", e);
        src.EventUploader.FrameBst.Clear();
        // Outstanding frame, fetch and game-server requests belong to the stopped sync: forget them.
        NetUtil2.client.ClearQueue();
        _bstCallbacks.Room.OnStopFrameSync(e);
    }
}
