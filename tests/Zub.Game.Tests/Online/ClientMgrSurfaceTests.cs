/*
 * Checks by reflection that every name in a fixed list can be reached on ClientMgr, either as a
 * public member or as an extension method. The test gathers both kinds of names into one set and
 * reports the listed names absent from it. Nothing is invoked and no signature is compared, so a
 * renamed operation fails here while a changed parameter list does not.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Xunit;

namespace Zub.Game.Tests.Online;

/// <summary>The room client's operations are the client's own, whichever of its parts does the work.</summary>
public sealed class ClientMgrSurfaceTests
{
    /// <summary>
    /// Matched by exact spelling and case, hence the lower-case handleFrameData, isEnterRoom and
    /// roomMode. An overloaded operation needs one entry, because only names are compared.
    /// </summary>
    private static readonly string[] Operations =
    [
        "AddAction", "AppendTxt", "CallShowFrame", "ChangeClothes", "ChangeCustomPlayerStatus", "CheckInitOtherPlayer",
        "CreateAct", "CreateNewPlayer", "CreateRoom", "CreateTestImageRsp", "DealProtal", "DelayQuit", "DestroyAllOtherPlayer",
        "DestroyLeftPlayer", "DismissRoom", "EnterRoom", "FreshAllImage", "GetCreateRoomPara", "GetCreateActPara",
        "GetMatchRoomPara", "GetEnterRoomPara", "GetMyRoom", "GetPlayerInfoPara", "GetPlayerNodeById", "GetSessionInfo",
        "GetSyncPlayerInfoByZubId", "HandleEnterRoom", "HandleNetTips", "HideNetTipsAnim", "InitBroadcast", "InitOtherPlayer",
        "InitPropLogic", "InitRoom", "InitSDK", "InitSpeak", "InitTestData", "IsDictEquals", "JoinAct", "JoinRoom",
        "LeaveAndDeal", "LeaveRoom", "MatchRoom", "OnBroadLeaveRoom", "OnBroadcastJoinRoom", "OnChangePlayerNetworkState",
        "OnDisconnect", "OnDismis", "OnEnterRoom", "OnInitLogicRsp", "OnMatch", "OnModeChange", "OnPlayerInfoFail",
        "OnPlayerInfoRsp", "OnPlayerInfoSuccess", "OnReconnect", "OnRecvFrameStep", "OnRecvFromClient", "OnRecvFromGameSvr",
        "OnRemovePlayer", "OnResStatus", "OnRoomAttrRsp", "OnRoomUpdate", "OnServerRsp", "OnStartFrameSync", "OnStopFrameSync",
        "OnTestLoadComplete", "OnUpdateLogicRsp", "OpenShareRoomDialog", "Quit", "QuitGame", "RecvFromGameSvrOnMainThread",
        "Release", "RequestPlayerInfo", "RequestRemovePlayer", "RetryEnterRoom", "SendBroadcastStatus", "SendInitLogic",
        "SendPlayerTypeStatus", "SendRequest", "SendRoomAttr", "SendStep", "SendUpdateLogic", "SendUpdateLogicList",
        "ShowForceExitPopu", "ShowNetTipsAnim", "StartClientSendFrame", "StartEnterTimer", "StartFramStep",
        "StopClientSendFrame", "StopEnterTimer", "StopFramStep", "TestAkCallBack", "TestCreateAct", "TestCreateRoom",
        "TestJoinAct", "TestJoinRoom", "TestLoadAb", "TestMatchRoom", "UpdateRoomLogic", "handleFrameData", "isEnterRoom",
        "roomMode"
    ];

    [Fact]
    public void Every_operation_of_the_room_client_is_reachable_on_it()
    {
        // Without DeclaredOnly, public instance members inherited from base classes count as well;
        // non-public ones do not.
        const BindingFlags all = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
        var own = typeof(ClientMgr).GetMembers(all).Select(m => m.Name);
        // The older road and the test entry points are extensions of the client.
        var extensions = typeof(ClientMgr).Assembly.GetTypes()
            .Where(t => t.IsDefined(typeof(ExtensionAttribute), false))
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static))
            .Where(m => m.IsDefined(typeof(ExtensionAttribute), false) && m.GetParameters()[0].ParameterType == typeof(ClientMgr))
            .Select(m => m.Name);
        // An extension counts only if its first parameter is exactly ClientMgr: one written for a
        // base class or an interface is left out. The set also folds overloads into one name.
        var reachable = own.Concat(extensions).ToHashSet(StringComparer.Ordinal);
        // Collected in full before the assertion, so one failing run names all the absent
        // operations.
        var missing = Operations.Where(o => !reachable.Contains(o)).ToList();
        Assert.True(missing.Count == 0, "not on the client: " + string.Join(", ", missing));
    }
}
