using System.Globalization;
using Newtonsoft.Json;
using Zub.Engine;

namespace Zub.Game;

// The answers of relayed packets, on the main thread: prop logic, room attributes, statuses and chat.
public sealed partial class ClientMgr
{
    public const string InitLogicFailedToast = "请求初始逻辑失败：";
    public const string TrapText = "失败返回出生点";
    public const string CollectDoneText = "完成收集任务";

    /// <summary>Asks the room for the logic state of the current map.</summary>
    public void SendInitLogic()
    {
        Logger.Log("ClientMgr SendInitLogic");
        if (!Room.InRoom) return;
        var req = new InitLogicReq { fromPlayerId = PlayerId, mapId = CurrentMapId(), roomId = ZubEngine.NetEngine.Global.Room?.RoomInfo.Id ?? "" };
        SendRequest(req, (code, data) =>
        {
            Logger.LogError("ClientMgr SendInitLogic Code = " + code + " Data = " + data);
            if (code == 0) return;
            Logger.LogError("ClientMgr SendInitLogic Error Code = " + code + " Data = " + data);
            if (PropNodeManager.Inst.logicPropCount > 0) ShowToast(InitLogicFailedToast + code);
        });
    }

    private void OnPlayerInfoRsp(ServerPacket packet) { }

    private static T? Read<T>(string? json) where T : class
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            return JsonConvert.DeserializeObject<T>(json);
        }
        catch (JsonException e)
        {
            Logger.LogError("room packet does not read as " + typeof(T).Name + ": " + e.Message);
            return null;
        }
    }

    private void OnInitLogicRsp(ServerPacket packet)
    {
        Logger.Log("ClientMgr OnInitLogicRsp:" + packet.content);
        if (packet.retcode != 0 || Read<InitLogicRsp>(packet.content) is not { } rsp) return;
        PropNodeManager.Inst.ResetPropsLogic();
        InitPropLogic(rsp.items);
        UpdateRoomLogic(rsp.roomAttrs, true);
        if (!isCallShowFrame)
        {
            CancelShowFrameTimers();
            CallShowFrame();
        }
    }

    public void InitPropLogic(List<UpdateLogicItem>? items)
    {
        if (items == null)
        {
            Logger.LogError("InitPropLogic items is Null");
            return;
        }
        foreach (var item in items)
        {
            if (string.IsNullOrEmpty(item.data)) continue;
            if (item.type == (int)GameItemType.CollectSwitch)
            {
                if (Read<CollectSwitchData>(item.data)?.status == 1)
                {
                    CollectPropManager.Instance.OnInitLogic();
                    CollectPropManager.Instance.OpenCollectSwitch((int)GameItemType.CollectSwitch);
                }
                continue;
            }
            if (FindLogic(item.id, quiet: true) is not { } logic) continue;
            if (item.type == (int)GameItemType.Switch && Read<SwitchData>(item.data)?.status != 1) continue;
            logic(item.data);
        }
    }

    private void OnUpdateLogicRsp(ServerPacket packet)
    {
        Logger.Log("ClientMgr OnUpdateLogicRsp retcode:" + packet.retcode + " content:" + packet.content);
        if (packet.retcode != 0)
        {
            Logger.Log("OnUpdateLogicRsp retcode:" + packet.retcode);
            if (!string.IsNullOrEmpty(packet.rmsg)) ShowToast(packet.rmsg);
            return;
        }
        if (Read<UpdateLogicRsp>(packet.content) is not { items: { Count: > 0 } items } rsp) return;
        if (!string.Equals(rsp.mapId, LogicMapId(), StringComparison.Ordinal))
        {
            Logger.Log("非当前地图的逻辑消息");
            return;
        }
        foreach (var item in items)
        {
            if (item.type == (int)GameItemType.CollectSwitch)
            {
                if (Read<CollectSwitchData>(item.data)?.status == 1) CollectPropManager.Instance.OpenCollectSwitch((int)GameItemType.CollectSwitch);
                continue;
            }
            FindLogic(item.id, quiet: false)?.Invoke(item.data ?? "");
        }
    }

    // The map the frames name: the online client's own record of it, else the current map.
    private string LogicMapId() => Room is OnlineRoomClient online && online.selfDiyMapId.Length > 0 ? online.selfDiyMapId : CurrentMapId();

    // The prop's logic behaviour: the first logic prop on its object (a relayed-logic component of another kind too).
    private static Action<string>? FindLogic(string id, bool quiet)
    {
        var node = PropNodeManager.Inst.GetPropNodeById(id);
        if (node == null)
        {
            if (!quiet) Logger.LogError("找不到PropNode逻辑道具：" + id);
            return null;
        }
        foreach (var c in node.gameObject.GetComponentsInChildren<Component>())
        {
            if (c is BaseLogicBehaviour logic) return logic.OnUpdateLogic;
            if (c is IRelayedLogic relayed) return relayed.OnUpdateLogic;
        }
        if (!quiet) Logger.LogError("找不到Logic逻辑道具：" + id);
        return null;
    }

    private void OnRoomAttrRsp(ServerPacket packet)
    {
        Logger.Log("OnRoomAttrRsp" + packet.retcode);
        if (packet.retcode != 0)
        {
            if (!string.IsNullOrEmpty(packet.rmsg)) ShowToast(packet.rmsg);
            return;
        }
        if (Read<RoomAttrRsp>(packet.content) is { roomAttrs: { Count: > 0 } attrs }) UpdateRoomLogic(attrs, false);
    }

    public void UpdateRoomLogic(List<RoomAttr>? roomAttrs, bool isInit)
    {
        if (roomAttrs == null) return;
        foreach (var attr in roomAttrs)
        {
            if (string.IsNullOrEmpty(attr.data)) continue;
            if (attr.type == 2 && Read<IndexData>(attr.data) is { } index)
            {
                Logger.Log("出生点序号：" + index.index);
                var gc = GameController.inst;
                // Only a spawn point that the map has counts; the first one given is kept for the scene.
                if (gc != null && gc.playerSpawnId == 0 && index.index > 0 && index.index <= SpawnPointCount())
                {
                    gc.playerSpawnId = index.index;
                    LocalPlayer()?.ReturnToPos();
                }
            }
            else if (attr.type == 1 && Read<SwitchData>(attr.data) is { } sw)
            {
                CommonCtrManager.Instance.OnUpdateLogic(sw.status, isInit);
            }
        }
    }

    /// <summary>The local player of the running play mode (guest, portal or test play), or null.</summary>
    public static IPlayModePlayer? LocalPlayer()
    {
        var gc = GameController.inst;
        return (gc?.CurrentMode as PlayModeController)?.player ?? gc?.PlayMode?.player;
    }

    private static int SpawnPointCount() => GameController.inst?.spawns.Length ?? 0;

    private void OnResStatus(ServerPacket packet)
    {
        if (packet.retcode != 0) return;
        if (Read<SendStatusBackCall>(packet.content) is not { } back || Read<SendStatusInfo>(back.info) is not { } info) return;
        switch (info.type)
        {
            case Game.SendStatus.TouchTrap:
            case Game.SendStatus.CollectStarDone:
                if (PlayerInfoManager.GetZubPlayerInfoById(back.playerId) is { } p)
                    ShowBanner(p.nick, info.type == Game.SendStatus.TouchTrap ? TrapText : CollectDoneText);
                break;
            case Game.SendStatus.JumpOnBoard:
                PlayerJumpOnBoard(back);
                break;
            case Game.SendStatus.TypeStatus:
                if (Read<TypeStatusInfo>(info.infoJson) is { } typing)
                    MessageHelper.Broadcast(MessageName.TypeData, new TypeStatusData { isStart = typing.isStart == 0, playerId = back.playerId });
                break;
            case Game.SendStatus.StopLoopMove:
                MessageHelper.Broadcast(MessageName.StopLoopData, new StopLoopData { playerId = back.playerId });
                break;
        }
    }

    /// <summary>Another player's hop onto its board: that player's avatar hops; the local player's own echo does nothing.</summary>
    public void PlayerJumpOnBoard(SendStatusBackCall data)
    {
        if (data.playerId == PlayerId) return;
        Room.GetRemotePlayer(data.playerId)?.GetComponent<OtherPlayerCtr>()?.JumpOnBoard();
    }

    /// <summary>A banner line: who, and what happened.</summary>
    public static void ShowBanner(string nick, string text) => RoomChatPanel.ShowLine(nick, text, RoomChatPanel.TextType);

    /// <summary>Sends a text chat to the room.</summary>
    public void SendChat(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        SendRequest(new TextChatData { msgType = 2, fromPlayerId = PlayerId, content = text }, null);
    }

    /// <summary>Sends an emote; its variants (when above 0) let the room choose one for every player.</summary>
    public void SendEmote(int emoteId, int variants)
    {
        SendRequest(new TextChatData
        {
            msgType = 4,
            fromPlayerId = PlayerId,
            content = emoteId.ToString(CultureInfo.InvariantCulture),
            extra = variants > 0 ? variants.ToString(CultureInfo.InvariantCulture) : null,
        }, null);
    }

    private readonly List<Coroutine> showFrameTimers = new();

    /// <summary>Tells the host that the scene is shown <paramref name="seconds"/> from now, unless the first prop answer does it first.</summary>
    public void ScheduleShowFrame(float seconds)
    {
        showFrameTimers.RemoveAll(c => c.IsDone);
        showFrameTimers.Add(Invoke(CallShowFrame, seconds));
    }

    private void CancelShowFrameTimers()
    {
        Logger.Log("ClientMgr StopEnterTimer");
        foreach (var timer in showFrameTimers) StopCoroutine(timer);
        showFrameTimers.Clear();
    }

    /// <summary>
    /// In a room, chat and emote packets reach the banner and the avatars even in a scene whose play panel
    /// did not take them (the play panel binds its own chat and invite buttons).
    /// </summary>
    public void HookPlayPanel()
    {
        var server = GameServer.Instance;
        if (server.GetGameResq(2) == null) server.AddGameResq(2, RoomChatPanel.ReceiveChatMsg);
        if (server.GetGameResq(4) == null) server.AddGameResq(4, RoomChatPanel.ReceiveChatMsg);
    }
}
