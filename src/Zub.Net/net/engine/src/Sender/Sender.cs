namespace ZubEngine.NetEngine.src.Sender;

using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util;

/// <summary>Room messages: sends them (command 2012) and delivers the room-chat push to the room whose id it names.</summary>
public sealed class Sender : BaseNetUtil
{
    public Sender(BstCallbacks bstCallbacks)
    {
        var room = bstCallbacks.Room;
        SetBroadcastHandler((int)ServerSendClientBstType.EPushTypeRoomChat, (r, seq) =>
        {
            var e = ModuleCalls.ToEvent(r, seq);
            NetApiLog.Trace("OnRecvFromClient {0}", e);
            room.OnRecvFromClient((r.Body as RecvFromClientBst)?.RoomId, e);
        });
    }

    public string SendMessage(SendToClientReq req, Action<ResponseEvent>? callback) =>
        ModuleCalls.Request(this, req, (int)ClientSendServerReqCmd.ECmdRoomChatReq, "SendMessage_Para {0} {1}", "SendMessageResponse {0}", callback);
}
