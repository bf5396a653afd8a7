namespace ZubEngine.NetEngine.src.Sender;

using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.BattleGame;
using ZubEngine.NetEngine.src.Broadcast;
using ZubEngine.NetEngine.src.EventUploader;
using ZubEngine.NetEngine.src.Matcher;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Net.Sockets;
using ZubEngine.NetEngine.src.Ping;
using ZubEngine.NetEngine.src.Room;
using ZubEngine.NetEngine.src.SDK;
using ZubEngine.NetEngine.src.User;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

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
