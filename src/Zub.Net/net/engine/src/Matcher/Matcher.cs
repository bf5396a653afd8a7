namespace ZubEngine.NetEngine.src.Matcher;

using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.BattleGame;
using ZubEngine.NetEngine.src.Broadcast;
using ZubEngine.NetEngine.src.EventUploader;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Net.Sockets;
using ZubEngine.NetEngine.src.Ping;
using ZubEngine.NetEngine.src.Room;
using ZubEngine.NetEngine.src.SDK;
using ZubEngine.NetEngine.src.Sender;
using ZubEngine.NetEngine.src.User;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>The simple room match (command 3000).</summary>
public sealed class Matcher : BaseNetUtil
{
    public Matcher(BstCallbacks bstCallbacks)
    {
    }

    public string MatchRoom(MatchRoomSimpleReq req, Action<ResponseEvent>? callback) =>
        ModuleCalls.Request(this, req, (int)ClientSendServerReqCmd.ECmdMatchRoomSimpleReq, "MatchRoom_Para {0} {1}", "MatchRoomResponse {0}", callback);
}
