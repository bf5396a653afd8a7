using System.Globalization;
using Newtonsoft.Json;
using Zub.Engine;
using ZubEngine.NetEngine;

namespace Zub.Game;

/// <summary>
/// The room client's older road into a room: it creates, joins or matches a room itself by the host's room
/// mode instead of entering a game session's room. It starts only at <see cref="GetMyRoom"/>, which the
/// game does not call. Replies arrive on network threads and continue on the main thread.
/// </summary>
public static class ClientMgrLegacyRoad
{
    public const string NotInitLine = "ClientMgr CreateRoom:SDK is not Init!";
    public const int MaxPlayers = 8;

    private static LegacyRoomState State => World.Current.Services.Get<LegacyRoomState>();

    private static OnLineDataInfo? Online => GameController.inst?.onLineDataInfo;
    private static int RoomMode => Online?.roomMode ?? 0;
    private static string RoomCode => Online?.roomCode ?? "";
    private static bool IsPrivate => Online?.isPrivate == 1;

    // The engine's replies come on its threads; the rest runs on the main thread.
    private static Action<ResponseEvent> OnMain(Action<ResponseEvent> then)
    {
        var queues = MainThreadDispatcher.CurrentQueues;
        return e => queues.Enqueue(() => then(e));
    }

    private static Room? EngineRoom()
    {
        var room = Global.Room;
        if (room == null) EngineLog.Debug(EngineLog.Level.Error, NotInitLine);
        return room;
    }

    /// <summary>Looks up the player's current room: in one, it is left first (a second later); in none, the road goes on.</summary>
    public static void GetMyRoom(this ClientMgr client)
    {
        var room = EngineRoom();
        if (room == null) return;
        Room.GetMyRoom(new GetRoomByRoomIdPara { RoomId = "", SessionId = "", PlayerId = ZubEngine.NetEngine.Player.Id }, OnMain(e =>
        {
            if (e.Code == 0)
            {
                room.InitRoom((e.Data as GetRoomByRoomIdRsp)?.RoomInfo);
                client.Invoke(client.LeaveAndDeal, 1f);
            }
            else client.HandleEnterRoom();
        }));
    }

    /// <summary>Creates, joins or matches a room by the host's room mode.</summary>
    public static void HandleEnterRoom(this ClientMgr client)
    {
        Logger.Log("ClientMgr HandleEnterRoom roomMode:" + RoomMode.ToString(CultureInfo.InvariantCulture) + "roomCode:" + RoomCode);
        switch (RoomMode)
        {
            case 1: client.CreateRoom(); break;
            case 2: client.JoinRoom(RoomCode); break;
            case 4: client.CreateAct(); break;
            case 5: client.JoinAct(RoomCode); break;
            default: client.MatchRoom(); break;
        }
    }

    public static CreateRoomPara GetCreateRoomPara(this ClientMgr _) => new()
    {
        RoomName = "private_room,",
        RoomType = LegacyRoomHooks.PublicRoomType(),
        MaxPlayers = MaxPlayers,
        IsPrivate = true,
        CustomProperties = "",
        PlayerInfo = LegacyRoomHooks.PlayerPara(),
    };

    public static CreateRoomPara GetCreateActPara(this ClientMgr _) => new()
    {
        RoomName = "act_room,",
        RoomType = LegacyRoomHooks.ActivityRoomType(),
        MaxPlayers = MaxPlayers,
        IsPrivate = true,
        CustomProperties = JsonConvert.SerializeObject(new Dictionary<string, string> { ["mapId"] = GameController.inst?.gameInfo.DIYMapId ?? "" }),
        PlayerInfo = LegacyRoomHooks.PlayerPara(),
    };

    public static MatchRoomPara GetMatchRoomPara(this ClientMgr _) => new()
    {
        MaxPlayers = MaxPlayers,
        RoomType = LegacyRoomHooks.PublicRoomType(),
        PlayerInfo = LegacyRoomHooks.PlayerPara(),
    };

    public static void CreateRoom(this ClientMgr client)
    {
        var room = EngineRoom();
        if (room == null) return;
        room.CreateRoom(client.GetCreateRoomPara(), OnMain(e =>
        {
            if (e.Code == 0) LegacyRoomHooks.Entered(client, room);
            else LegacyRoomHooks.ForceExit(client, "create", null);
        }));
    }

    public static void CreateAct(this ClientMgr client)
    {
        Logger.Log("ClientMgr CreateAct");
        var room = EngineRoom();
        if (room == null) return;
        room.CreateRoom(client.GetCreateActPara(), OnMain(e =>
        {
            Logger.Log("ClientMgr CreateAct Callback:" + e.Code.ToString(CultureInfo.InvariantCulture));
            if (e.Code == 0) LegacyRoomHooks.Entered(client, room);
            else LegacyRoomHooks.ForceExit(client, "createAct", "创建活动失败，请退出重试：" + e.Code.ToString(CultureInfo.InvariantCulture));
        }));
    }

    /// <summary>Joins a room by id; a room that is gone or full gives way to a new private room or a match.</summary>
    public static void JoinRoom(this ClientMgr client, string roomId)
    {
        var room = EngineRoom();
        if (room == null) return;
        room.InitRoom(roomId);
        room.JoinRoom(new JoinRoomPara { PlayerInfo = LegacyRoomHooks.PlayerPara() }, OnMain(e =>
        {
            switch (e.Code)
            {
                case 0:
                    LegacyRoomHooks.Entered(client, room);
                    return;
                case 20010:
                    Logger.Log("ClientMgr JoinRoom Error already in room");
                    return;
                case 20080:
                    AlarmTips.ShowTips(IsPrivate ? "该房间已不存在，自动创建新私人房间" : "该房间已不存在，自动加入新房间");
                    break;
                case 20012:
                case 20101:
                    AlarmTips.ShowTips(IsPrivate ? "该房间已满员，自动创建新私人房间" : "该房间已满员，自动加入新房间");
                    break;
                default:
                    AlarmTips.ShowTips("进房异常，自动匹配新房间 Code:" + e.Code.ToString(CultureInfo.InvariantCulture));
                    break;
            }
            if (IsPrivate) client.CreateRoom();
            else client.MatchRoom();
        }));
    }

    public static void JoinAct(this ClientMgr client, string roomId)
    {
        Logger.Log("ClientMgr JoinAct roomCode：" + roomId);
        var room = EngineRoom();
        if (room == null) return;
        room.InitRoom(roomId);
        room.JoinRoom(new JoinRoomPara { PlayerInfo = LegacyRoomHooks.PlayerPara() }, OnMain(e =>
        {
            if (e.Code == 0)
            {
                LegacyRoomHooks.Entered(client, room);
                return;
            }
            string tips = e.Code switch
            {
                20012 or 20101 => "该活动已满员",
                20080 => "该活动不存在",
                _ => "进入活动失败:" + e.Code.ToString(CultureInfo.InvariantCulture),
            };
            LegacyRoomHooks.ForceExit(client, "JoinAct", tips);
        }));
    }

    public static void MatchRoom(this ClientMgr client)
    {
        var room = EngineRoom();
        if (room == null) return;
        room.MatchRoom(client.GetMatchRoomPara(), OnMain(e =>
        {
            if (e.Code == 0) LegacyRoomHooks.Entered(client, room);
            else LegacyRoomHooks.ForceExit(client, "match", null);
        }));
    }

    /// <summary>Leaves the room the player is still in, up to three tries a second apart, then takes the road again.</summary>
    public static void LeaveAndDeal(this ClientMgr client)
    {
        var room = EngineRoom();
        if (room == null) return;
        room.LeaveRoom(new LeaveRoomPara { RoomId = "" }, OnMain(e =>
        {
            var state = State;
            if (e.Code == 0)
            {
                Logger.Log("ClientMgr LeaveAndDeal LeaveRoom Success");
                state.leaveTryTime = 0;
                client.HandleEnterRoom();
                return;
            }
            if (state.leaveTryTime < LegacyRoomState.LEAVE_TYR_MAX_TIMES)
            {
                AlarmTips.ShowTips("已在房间，尝试离开原房间");
                state.leaveTryTime++;
                client.Invoke(client.LeaveAndDeal, 1f);
                return;
            }
            AlarmTips.ShowTips("离开原来房间失败");
            LegacyRoomHooks.ForceExit(client, "leave", null);
        }));
    }

    public static void StopFramStep(this ClientMgr _) => EngineRoom()?.StopFrameSync(_ => { });

    public static void DismissRoom(this ClientMgr _) => EngineRoom()?.DismissRoom(_ => { });

    /// <summary>Builds the status parameter of value 3; nothing is sent.</summary>
    public static ChangeCustomPlayerStatusPara ChangeCustomPlayerStatus(this ClientMgr _) => new() { CustomPlayerStatus = 3 };

    public static void RequestRemovePlayer(this ClientMgr _) { }

    /// <summary>Asks for the room members' avatar records again.</summary>
    public static void InitOtherPlayer(this ClientMgr client) => LegacyRoomHooks.ReloadOtherPlayers(client);

    /// <summary>The message type of room attributes.</summary>
    public const int RoomAttrMsgType = 5;

    /// <summary>Sends one room attribute to the room; a refusal is logged and shown like a refused prop update.</summary>
    public static void SendRoomAttr(this ClientMgr client, RoomAttr? roomAttr)
    {
        if (roomAttr == null) return;
        var req = new RoomAttrReq { msgType = RoomAttrMsgType, fromPlayerId = client.PlayerId, mapId = ClientMgr.CurrentMapId(), roomAttrs = { roomAttr } };
        client.SendRequest(req, ClientMgr.Reply("ClientMgr SendRoomAttr"));
    }

    /// <summary>A room-chat reply: for code 0 its packet goes to the handler of its message type.</summary>
    public static void OnServerRsp(this ClientMgr _, int code, RoomChatData? ev)
    {
        if (code != 0 || string.IsNullOrEmpty(ev?.data)) return;
        ServerPacket? packet;
        try { packet = JsonConvert.DeserializeObject<ServerPacket>(ev.data); }
        catch (JsonException e)
        {
            EngineLog.Debug(EngineLog.Level.Warning, "ClientMgr OnServerRsp: the packet does not read: " + e.Message);
            return;
        }
        if (packet == null) return;
        Logger.Log("RecvFromGameSvrOnMainThread22:" + packet.msgType.ToString(CultureInfo.InvariantCulture));
        GameServer.Instance.Dispatch(packet);
    }
}
