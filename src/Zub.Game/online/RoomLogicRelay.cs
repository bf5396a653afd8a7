using Newtonsoft.Json;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The room's answers about the map's logic props and room attributes, on the main thread: the initial state
/// resets the props and sets them to the room's, an update reaches the prop it names (or the collect switch),
/// and the room attributes reach the full-room switch and the spawn point.
/// </summary>
public sealed class RoomLogicRelay
{
    private readonly ClientMgr owner;

    internal RoomLogicRelay(ClientMgr owner) => this.owner = owner;

    internal static T? Read<T>(string? json) where T : class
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

    internal void OnInitLogicRsp(ServerPacket packet)
    {
        Logger.Log("ClientMgr OnInitLogicRsp:" + packet.content);
        if (packet.retcode != 0 || Read<InitLogicRsp>(packet.content) is not { } rsp) return;
        PropNodeManager.Inst.ResetPropsLogic();
        InitPropLogic(rsp.items);
        UpdateRoomLogic(rsp.roomAttrs, true);
        if (!owner.isCallShowFrame)
        {
            owner.CancelShowFrameTimers();
            owner.CallShowFrame();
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

    internal void OnUpdateLogicRsp(ServerPacket packet)
    {
        Logger.Log("ClientMgr OnUpdateLogicRsp retcode:" + packet.retcode + " content:" + packet.content);
        if (packet.retcode != 0)
        {
            Logger.Log("OnUpdateLogicRsp retcode:" + packet.retcode);
            if (!string.IsNullOrEmpty(packet.rmsg)) ClientMgr.ShowToast(packet.rmsg);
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
    private string LogicMapId() => owner.Room is OnlineRoomClient online && online.selfDiyMapId.Length > 0 ? online.selfDiyMapId : ClientMgr.CurrentMapId();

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

    internal void OnRoomAttrRsp(ServerPacket packet)
    {
        Logger.Log("OnRoomAttrRsp" + packet.retcode);
        if (packet.retcode != 0)
        {
            if (!string.IsNullOrEmpty(packet.rmsg)) ClientMgr.ShowToast(packet.rmsg);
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
                int count = SpawnPointCount();
                // The first index given is kept for the scene. A room seats more players than most maps have
                // spawn points: an index past the map's last point goes round them again from the first.
                if (gc != null && gc.playerSpawnId == 0 && index.index > 0 && count > 0)
                {
                    gc.playerSpawnId = (index.index - 1) % count + 1;
                    ClientMgr.LocalPlayer()?.ReturnToPos();
                }
            }
            else if (attr.type == 1 && Read<SwitchData>(attr.data) is { } sw)
            {
                CommonCtrManager.Instance.OnUpdateLogic(sw.status, isInit);
            }
        }
    }
    private static int SpawnPointCount() => GameController.inst?.spawns.Length ?? 0;
}
