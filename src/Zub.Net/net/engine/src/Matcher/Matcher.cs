/*
 * Starts a simple room match by handing the request, its command number and the caller's callback
 * to ModuleCalls.Request; the connection it runs on is bound through the inherited BindSocket.
 */
namespace ZubEngine.NetEngine.src.Matcher;

using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util;

/// <summary>The simple room match (command 3000).</summary>
public sealed class Matcher : BaseNetUtil
{
    public Matcher(BstCallbacks bstCallbacks)
    {
    }

    public string MatchRoom(MatchRoomSimpleReq req, Action<ResponseEvent>? callback) =>
        ModuleCalls.Request(this, req, (int)ClientSendServerReqCmd.ECmdMatchRoomSimpleReq, "MatchRoom_Para {0} {1}", "MatchRoomResponse {0}", callback);
}
