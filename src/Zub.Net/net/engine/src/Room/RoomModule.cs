/*
 * Links the room API to the wire in both directions and keeps no state of its own. Going out, Sdk
 * builds a request and calls a method here, which pairs it with its command number and log formats
 * and leaves the rest to ModuleCalls.Request. Coming in, the handlers registered by the
 * constructor turn a decoded push into a BroadcastEvent, trace it and pass it to the room
 * callbacks.
 */
namespace ZubEngine.NetEngine.src.Room;

using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util;

/// <summary>The room requests of the common connection and the room pushes (join, leave, dismiss, removal, network state).</summary>
public sealed class RoomModule : BaseNetUtil
{
    public RoomModule(BstCallbacks bstCallbacks)
    {
        // Captured once by the handlers below, so their pushes keep going to this same object.
        var room = bstCallbacks.Room;
        SetBroadcastHandler((int)ServerSendClientBstType.EPushTypeJoinRoom, (r, seq) => Deliver("onJoinRoom {0}", r, seq, room.OnJoinRoom));
        SetBroadcastHandler((int)ServerSendClientBstType.EPushTypeLeaveRoom, (r, seq) => Deliver("OnLeaveRoom {0}", r, seq, room.OnLeaveRoom));
        SetBroadcastHandler((int)ServerSendClientBstType.EPushTypeDismissRoom, (r, seq) => Deliver("OnDismissRoom {0}", r, seq, room.OnDismissRoom));
        SetBroadcastHandler((int)ServerSendClientBstType.EPushTypeRemovePlayer, (r, seq) => Deliver("OnRemoveUser {0}", r, seq, room.OnRemovePlayer));
        SetBroadcastHandler((int)ServerSendClientBstType.EPushTypeNetworkState, (r, seq) =>
        {
            var e = ModuleCalls.ToEvent(r, seq);
            NetApiLog.Trace("OnChangePlayerNetworkState {0}", e);
            // A body of another type, a missing RoomInfo and an empty room id all end the same
            // way: the push is traced but not delivered. With Id "" the length is 0 and the
            // callback stays silent; with "42" it runs.
            var info = (r.Body as ChangePlayerNetworkStateBst)?.RoomInfo;
            if (info != null && info.Id.Length != 0) room.OnChangePlayerNetworkState(e);
        });
        // Only logged; no room callback hears it.
        SetBroadcastHandler((int)ServerSendClientBstType.EPushTypeTest, (r, seq) => NetApiLog.Trace("TestBroadcast {0} {1}", r, seq));
    }

    /// <summary>
    /// Serves single-team and team rooms alike, since Sdk.CreateRoom goes through CreateTeamRoom
    /// with TeamNumber 1. An uneven split, such as 5 players in 2 teams (5 % 2 = 1), is refused
    /// there and does not get here.
    /// </summary>
    public string CreateRoom(CreateRoomReq req, Action<ResponseEvent>? callback) =>
        ModuleCalls.Request(this, req, (int)ClientSendServerReqCmd.ECmdCreateRoomReq, "CreateRoom_Para {0} {1}", "CreateRoomResponse {0}", callback);

    /// <summary>
    /// Plain and team joins share this command; they differ only in how Sdk builds the request.
    /// </summary>
    public string JoinRoom(JoinRoomReq req, Action<ResponseEvent>? callback) =>
        ModuleCalls.Request(this, req, (int)ClientSendServerReqCmd.ECmdJoinRoomReq, "JoinRoom_Para {0} {1}", "JoinRoomResponse {0}", callback);

    public string LeaveRoom(LeaveRoomReq req, Action<ResponseEvent>? callback) =>
        ModuleCalls.Request(this, req, (int)ClientSendServerReqCmd.ECmdQuitRoomReq, "LeaveRoom_Para {0} {1}", "LeaveRoomResponse {0}", callback);

    public string DismissRoom(DismissRoomReq req, Action<ResponseEvent>? callback) =>
        ModuleCalls.Request(this, req, (int)ClientSendServerReqCmd.ECmdDissmissRoomReq, "DismissRoom_Para {0} {1}", "DismissRoomResponse {0}", callback);

    public string GetRoomByRoomId(GetRoomByRoomIdReq req, Action<ResponseEvent>? callback) =>
        ModuleCalls.Request(this, req, (int)ClientSendServerReqCmd.ECmdGetRoomDetailReq, "GetRoomByRoomId_Para {0} {1}", "GetRoomByRoomIdRsp {0}", callback);

    public string RemoveUser(RemovePlayerReq req, Action<ResponseEvent>? callback) =>
        ModuleCalls.Request(this, req, (int)ClientSendServerReqCmd.ECmdRemoveMemberReq, "RemoveUser_Para {0} {1}", "RemoveUserResponse {0}", callback);

    public string EnterRoom(EnterRoomReq req, Action<ResponseEvent>? callback) =>
        ModuleCalls.Request(this, req, (int)ClientSendServerReqCmd.ECmdEnterRoomReq, "EnterRoom_Para {0} {1}", "EnterRoomResponse {0}", callback);

    /// <summary>
    /// Carries game data as JSON text over this module's connection, while Sdk.SendToGameSvr takes
    /// the frame sender instead.
    /// </summary>
    public string ClientSendToServer(SendToGameSvrReq req, Action<ResponseEvent>? callback) =>
        ModuleCalls.Request(this, req, (int)ClientSendServerReqCmd.ECmdRelayClientSendtoGamesvrReq, "ClientSendToServer_Para {0} {1}", "ClientSendToServerRsp {0}", callback);

    /// <summary>Reply handler of a room change; no request of this build asks for one.</summary>
    public void ChangeRoomResponse(bool send, DecodeRspResult result, Action<ResponseEvent>? callback) =>
        ModuleCalls.Reply("ChangeRoomResponse {0}")(send, result, callback);

    /// <summary>Reply handler of a room list; no request of this build asks for one.</summary>
    public void GetRoomListResponse(bool send, DecodeRspResult result, Action<ResponseEvent>? callback) =>
        ModuleCalls.Reply("GetRoomListResponse {0}")(send, result, callback);

    /// <summary>
    /// Runs the callback on the thread that brought the push. Tracing comes first, so the push is
    /// logged even when the callback throws; the exception then passes on to the caller.
    /// </summary>
    private static void Deliver(string line, DecodeBstResult r, string seq, Action<BroadcastEvent> deliver)
    {
        var e = ModuleCalls.ToEvent(r, seq);
        NetApiLog.Trace(line, e);
        deliver(e);
    }
}
