/*
 * Ties two request commands and one push to the shared ModuleCalls helpers. Construction registers
 * the push handler, which converts each push to an event, traces it and hands it on; the request
 * methods only pick a command number and trace formats, leaving the rest to ModuleCalls.Request.
 */
namespace ZubEngine.NetEngine.src.BattleGame;

using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util;

/// <summary>Game-server information and data (commands 2014 and 2015) and the game-data push (110).</summary>
public sealed class BattleGame : BaseNetUtil
{
    public BattleGame(BstCallbacks bstCallbacks)
    {
        // Read once and captured by the handler, so a Room assigned to bstCallbacks later would
        // not receive these pushes.
        var room = bstCallbacks.Room;
        SetBroadcastHandler((int)ServerSendClientBstType.EPushTypeGame, (r, seq) =>
        {
            var e = ModuleCalls.ToEvent(r, seq);
            NetApiLog.Trace("BattleGame Broadcast {0}", e);
            room.OnRecvBattleGameBst(e);
        });
    }

    public string GetGameInfo(GetGameInfoReq req, Action<ResponseEvent>? callback) =>
        ModuleCalls.Request(this, req, (int)ClientSendServerReqCmd.ECmdGetGameInfoReq, "BattleGame GetGameInfo_Para {0} {1}", "BattleGame GetGameInfo_Response {0}", callback);

    public string SendGameData(SendGameDataReq req, Action<ResponseEvent>? callback) =>
        ModuleCalls.Request(this, req, (int)ClientSendServerReqCmd.ECmdSendGameDataReq, "BattleGame SendGameData_Para {0} {1}", "BattleGame SendGameData_Response {0}", callback);
}
