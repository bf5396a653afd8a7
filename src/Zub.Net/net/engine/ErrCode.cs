/*
 * Gathers the result numbers as compile-time int constants, with no behaviour of its own. Zero is
 * success, and the size of a number shows its group: below 100 general, 200s access layer, 10000s
 * player and login, 20000s room, 30000s match, 40000s relay, 60000s parameters, 90000s the client.
 * The sign is part of the code: the room and match groups mix in some negative values, and the
 * storage and encoding group is wholly negative. The numbers are shared with the service, so
 * renumbering one here alone breaks the agreement. C# copies constants into the code that uses
 * them, so assemblies built against this one must be rebuilt after a change.
 */
namespace ZubEngine.NetEngine;

/// <summary>Error codes shared with the multiplayer service, and the client's own codes 90001 to 90008.</summary>
public sealed class ErrCode
{
    // General
    public const int EcOk = 0;
    public const int EcReqBadPkg = 1;
    public const int EcCmdInvalid = 2;
    /// <summary>
    /// Separate from EcInvalidParams (60000) and the codes that follow it, which name the bad
    /// parameter more closely; a check for bad input in general has to cover both places.
    /// </summary>
    public const int EcParamsInvalid = 3;
    public const int EcInnerError = 4;
    /// <summary>
    /// Not the only time-out: EcMatchTimeout (30001) and EcSdkResTimeout (90003) are separate
    /// values, so a handler meant for every time-out must test all three.
    /// </summary>
    public const int EcTimeOut = 5;
    public const int EcServerBusy = 6;
    public const int EcNoRight = 7;

    // Access layer
    public const int EcAccessCmdInvalidErr = 200;
    public const int EcAccessCmdGetTokenErr = 201;
    public const int EcAccessCmdTokenPreExpire = 202;
    /// <summary>
    /// Token trouble is spread over groups: this code, EcPlayerTokenInvalid (10011) and
    /// EcInvalidParamsToken (61012) are different numbers and do not compare equal.
    /// </summary>
    public const int EcAccessCmdInvalidToken = 203;
    public const int EcAccessPushSerializeErr = 204;
    public const int EcAccessLoginBodyParseErr = 205;
    public const int EcAccessConnErr = 206;
    public const int EcAccessGetRsIpErr = 207;
    public const int EcAccessAddCommConnErr = 208;
    public const int EcAccessAddHeartConnErr = 209;
    public const int EcAccessAddRelayConnErr = 210;
    public const int EcAccessHeartBodyParseErr = 211;
    public const int EcAccessGetCommConnectErr = 212;
    public const int EcAccessGetRelayConnectErr = 213;
    public const int EcAccessAccessInfoEmpty = 214;
    public const int EcAccessPlayerDuplicateLogin = 215;

    // Player and login
    public const int EcPlayerGameNotExist = 10000;
    public const int EcPlayerSecretKeyFail = 10001;
    public const int EcPlayerSignErr = 10002;
    public const int EcPlayerDuplicateReq = 10003;
    public const int EcPlayerTimestampInvalid = 10004;
    public const int EcPlayerQueryPlayerFail = 10005;
    public const int EcPlayerAddPlayerFail = 10006;
    public const int EcPlayerQueryGameFail = 10007;
    public const int EcPlayerRecordNumErr = 10008;
    public const int EcPlayerGetTokenFail = 10009;
    public const int EcPlayerTokenNotExist = 10010;
    public const int EcPlayerTokenInvalid = 10011;
    public const int EcPlayerClearTokenFail = 10012;
    public const int EcPlayerLockFail = 10013;
    public const int EcPlayerUnlockFail = 10014;
    public const int EcPlayerSaveTokenFail = 10015;

    // Room
    public const int EcRoomCreateNoPermission = 20000;
    /// <summary>
    /// The permission refusals run from 20000 to 20006, one for each room action; 20007 follows
    /// them directly but concerns the login session, so a range test for permissions must stop at
    /// 20006.
    /// </summary>
    public const int EcRoomDestoryNoPermission = 20001;
    public const int EcRoomJoinNoPermission = 20002;
    public const int EcRoomRemovePlayerNoPermission = 20003;
    public const int EcRoomModifyPropertiesNoPemission = 20004;
    public const int EcRoomDissmissNoPermission = 20005;
    public const int EcRoomRemoveSelfNoPermission = 20006;
    public const int EcRoomCheckLoginSessionErr = 20007;
    /// <summary>
    /// Opposite of the next code: 20010 reports a player who is already in a room, 20011 one who is
    /// not, so the two call for different handling.
    /// </summary>
    public const int EcRoomPlayerAlreadyInRoom = 20010;
    public const int EcRoomPlayerNotInRoom = 20011;
    public const int EcRoomPlayersExceedLimit = 20012;
    public const int EcRoomJoinNotAllow = 20013;
    public const int EcRoomMaxPlayersInvalid = 20014;
    public const int EcRoomCreateFail = 20015;
    public const int EcRoomPlayerOffline = 20016;
    public const int EcRoomParamPageInvalid = 20017;
    public const int EcRoomGetPlayerInfoErr = 20050;
    public const int EcRoomGetRoomInfoErr = 20051;
    /// <summary>
    /// Shares its digits with EcRoomRemoveRedisPlayerRoomMatchErr and differs only in sign:
    /// Math.Abs(-20052) gives 20052 and would merge two unrelated errors. 20053 and -20053 form the
    /// same kind of pair.
    /// </summary>
    public const int EcRoomModifyOwnerErr = 20052;
    public const int EcRoomMaxRoomNumberExceedLimit = 20053;
    /// <summary>
    /// From here to -20057 the room codes are negative, so a test such as code &gt;= 20000 does not
    /// recognise them as room errors.
    /// </summary>
    public const int EcRoomRemoveRedisPlayerRoomMatchErr = -20052;
    public const int EcRoomRemoveRedisRoomInfoErr = -20053;
    public const int EcRoomRedisUpdateErr = -20054;
    public const int EcRoomRedisGetLockErr = -20055;
    public const int EcRoomRedisCheckLockErr = -20056;
    public const int EcRoomRedisDelLockErr = -20057;
    public const int EcRoomQueryPlayerErr = 20060;
    public const int EcRoomQueryGameErr = 20061;
    public const int EcRoomPlayerInfoNotExist = 20062;
    public const int EcRoomGameInfoNotExist = 20063;
    /// <summary>
    /// Negative between positive neighbours: 20063 and 20065 fall in a 20000 to 20101 range check,
    /// while -20064 does not.
    /// </summary>
    public const int EcRoomHistoryInfoInsertErr = -20064;
    /// <summary>
    /// In the region pair the missing record comes first (20065) and the failed query second
    /// (20066), the reverse of the match group's 30104 and 30105, so codes cannot be translated
    /// between the groups by adding a fixed offset.
    /// </summary>
    public const int EcRoomRegionInfoNotExist = 20065;
    public const int EcRoomQueryRegionErr = 20066;
    public const int EcRoomInfoUnexist = 20080;
    public const int EcRoomAllocateRelaysvrIpPortErr = 20090;
    public const int EcRoomInvalidParamsTeamId = 20100;
    public const int EcRoomTeamMemberLimitExceed = 20101;

    // Match
    public const int EcMatchNoRoom = 30000;
    public const int EcMatchTimeout = 30001;
    public const int EcMatchLogicErr = 30002;
    public const int EcMatchErr = 30010;
    /// <summary>
    /// Counterpart of 30012: this one says the player is in a match already, the next that the
    /// player is in none.
    /// </summary>
    public const int EcMatchPlayerIsInMatch = 30011;
    public const int EcMatchPlayerNotInMatch = 30012;
    public const int EcMatchGetMatchInfoErr = 30013;
    public const int EcMatchUpdateMatchInfoErr = 30014;
    public const int EcMatchCancelFailed = 30015;
    public const int EcMatchGetPlayerListInfoErr = 30016;
    public const int EcMatchCanNotFound = 30040;
    public const int EcMatchCreateRoomErr = 30041;
    public const int EcMatchJoinRoomErr = 30042;
    /// <summary>
    /// 30100 to 30105 come in pairs for player, game and region: the even number is a failed query,
    /// the odd one a record that does not exist.
    /// </summary>
    public const int EcMatchQueryPlayerErr = 30100;
    public const int EcMatchPlayerInfoNotExist = 30101;
    public const int EcMatchQueryGameErr = 30102;
    public const int EcMatchGameInfoNotExist = 30103;
    public const int EcMatchQueryRegionErr = 30104;
    public const int EcMatchRegionInfoNotExist = 30105;
    public const int EcMatchTeamFail = 30106;
    public const int EcMatchPlayRuleNotRunning = 30107;
    public const int EcMatchPlayAttrNotFound = 30108;
    public const int EcMatchPlayRuleNotFound = 30109;
    public const int EcMatchPlayRuleAttrSegmentNotFound = 30110;
    public const int EcMatchPlayRuleFuncErr = 30111;
    public const int EcMatchGetPlayerAttrFail = 30112;
    public const int EcMatchGetTeamAttrFail = 30113;
    /// <summary>
    /// The one negative code of the match group; EcMatchLogicErr (30002) is a different error with
    /// a similar name.
    /// </summary>
    public const int EcMatchInnerLogicErr = -30150;

    // Relay
    public const int EcRelayAlreadyExists = 40000;
    public const int EcRelayNotExists = 40001;
    public const int EcRelayDataExceedLimited = 40002;
    /// <summary>
    /// Concerns a member of a relay, as does 40004; 40000 and 40001 are the same two conditions for
    /// the relay itself.
    /// </summary>
    public const int EcRelayMemberAlreadyExists = 40003;
    public const int EcRelayMemberNotExists = 40004;
    public const int EcRelayStateInvalid = 40005;
    public const int EcRelayInvalidFrameRate = 40006;
    public const int EcRelaySetFrameRateForbidden = 40007;
    public const int EcRelayNoMembers = 40008;
    public const int EcRelayGamesvrServiceNotOpen = 40009;
    public const int EcRelayReqPodFail = 40010;
    public const int EcRelayNoAvailablePod = 40011;
    public const int EcRelayGetFrameCacheFail = 40012;
    /// <summary>
    /// The relay numbers have gaps: 40013, 40014 and 40017 have no constant here. Code that
    /// switches on a received number therefore needs a default branch.
    /// </summary>
    public const int EcRelayHkvCacheError = 40015;
    public const int EcRelayRedisCacheError = 40016;
    public const int EcRelayNotifyRelayworkerFail = 40018;
    public const int EcRelayResetRelayRoomFail = 40019;
    public const int EcRelayCleanRelayRoomFail = 40020;
    public const int EcRelayNoPermission = 40100;
    public const int EcRelayNotifyGamesvrFail = 40200;
    public const int EcRelayForwardToGamesvrFail = 40201;
    public const int EcRelayForwardToClientFail = 40202;

    // Parameters
    public const int EcInvalidParams = 60000;
    public const int EcInvalidParamsPlayModeVersion = 60001;
    public const int EcInvalidParamsPlayModeRuletype = 60002;
    public const int EcInvalidParamsPlayModeExpression = 60003;
    public const int EcInvalidParamsPlayModeTeam = 60004;
    public const int EcInvalidParamsMsgqEncode = 60020;
    public const int EcInvalidParamsMsgqDecode = 60021;
    /// <summary>
    /// The 61000 run names one request field per code, whereas 60001 to 60004 deal with the play
    /// mode and 60020 and 60021 with message queue encoding.
    /// </summary>
    public const int EcInvalidParamsGameId = 61000;
    public const int EcInvalidParamsPlayerInfo = 61001;
    public const int EcInvalidParamsMaxPlayers = 61002;
    public const int EcInvalidParamsRoomType = 61003;
    public const int EcInvalidParamsPlayerId = 61004;
    public const int EcInvalidParamsMatchType = 61005;
    public const int EcInvalidParamsMatchCode = 61006;
    public const int EcInvalidParamsOpenId = 61007;
    public const int EcInvalidParamsPlatform = 61008;
    public const int EcInvalidParamsTimestamp = 61009;
    public const int EcInvalidParamsSign = 61010;
    public const int EcInvalidParamsNonce = 61011;
    public const int EcInvalidParamsToken = 61012;
    public const int EcInvalidParamsNetworkState = 61013;
    public const int EcInvalidParamsRoomName = 61014;
    /// <summary>
    /// Distinct from EcInvalidParamsRoomType (61003), so a check for a bad room type has to
    /// consider both values.
    /// </summary>
    public const int EcInvalidParamsCreateRoomType = 61015;
    public const int EcInvalidParamsDeviceId = 61016;

    // Storage and encoding
    public const int EcMysppSystemErr = -1000;
    /// <summary>
    /// The storage codes are grouped by hundreds below -66000: Redis from -66000, MySQL from
    /// -66100, serialising and JSON from -66200. They grow downwards, so a range test needs its
    /// bounds reversed, as in code &lt;= -66100 &amp;&amp; code &gt;= -66105 for MySQL.
    /// </summary>
    public const int EcRedisKeyNotExist = -66000;
    public const int EcRedisSetOpErr = -66001;
    public const int EcRedisGetOpErr = -66002;
    public const int EcRedisDelOpErr = -66003;
    public const int EcRedisExpireOpErr = -66004;
    public const int EcRedisLockOpErr = -66005;
    public const int EcRedisLockAlreadyExist = -66006;
    public const int EcRedisListOpErr = -66020;
    public const int EcRedisListPopEmpty = -66021;
    public const int EcRedisPoolGetInstanceFail = -66022;
    public const int EcRedisSetIsEmpty = -66023;
    public const int EcMysqlNoRowFound = -66100;
    public const int EcMysqlMultiRowFound = -66101;
    public const int EcMysqlInsertFail = -66102;
    public const int EcMysqlDeleteFail = -66103;
    public const int EcMysqlUpdateFail = -66104;
    public const int EcMysqlQuerysFail = -66105;
    public const int EcPbSerializeToStrErr = -66200;
    public const int EcPbParseFromStrErr = -66201;
    public const int EcDataFormatErr = -66210;
    public const int EcJsonFormatErr = -66211;
    public const int EcJsonPlayModeFormatErr = -66212;
    public const int EcJsonPlayModePariseErr = -66213;
    public const int EcInvalidParamsRecoreId = -66601;
    public const int EcHashidErr = -66700;
    public const int EcHashidEncodeErr = -66701;
    public const int EcHashidDecodeErr = -66702;
    public const int EcConfRoomIdBucketErr = -66801;

    // Client
    public const int EcSdkSendFail = 90001;
    /// <summary>
    /// The client's own codes sit above every service range, so code &gt; 90000 picks out the
    /// failures named by the client.
    /// </summary>
    public const int EcSdkUninit = 90002;
    public const int EcSdkResTimeout = 90003;
    /// <summary>
    /// Kept apart from 90005: this one is about a missing login, the next about a missing login
    /// check.
    /// </summary>
    public const int EcSdkNoLogin = 90004;
    public const int EcSdkNoCheckLogin = 90005;
    /// <summary>
    /// A socket error and a closed socket (90007) are separate codes; code reacting to a lost
    /// connection in general must test both.
    /// </summary>
    public const int EcSdkSocketError = 90006;
    public const int EcSdkSocketClose = 90007;
    public const int EcSdkNoRoom = 90008;
}
