namespace ZubEngine.NetEngine.src.Broadcast;

using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.Util;

/// <summary>
/// One room's push router: checks that a push concerns the room, stores a copy of the room record the push
/// carries, then fires the room's callback. Records are swapped in whole, so a reader never sees half of one.
/// </summary>
public sealed class RoomBroadcast
{
    private readonly Room _room;

    public RoomBroadcast(Room room, Func<long>? clock = null)
    {
        _room = room;
        FrameBroadcast = new FrameBroadcast(RoomRules.FrameTimeMs(room.RoomInfo), OnFrameDelivered, clock);
    }

    public FrameBroadcast FrameBroadcast { get; }

    /// <summary>Nothing sets it in this build; it stays 0.</summary>
    public int FrameBroadcastFrameId { get; }

    /// <summary>A push that failed upstream; the room hears nothing of it.</summary>
    public void Error(BroadcastEvent e)
    {
    }

    /// <summary>Calls <paramref name="callback"/> with the push when it names this room.</summary>
    public void MatchFrameBroadcast(string? id, BroadcastEvent e, Action<BroadcastEvent>? callback)
    {
        if (callback != null && IdMatch(id)) callback(e);
    }

    public void OnJoinRoom(BroadcastEvent e)
    {
        Save((e.Data as JoinRoomBst)?.RoomInfo);
        _room.OnJoinRoom?.Invoke(e);
    }

    public void OnLeaveRoom(BroadcastEvent e)
    {
        Save((e.Data as LeaveRoomBst)?.RoomInfo);
        _room.OnLeaveRoom?.Invoke(e);
    }

    public void OnRemovePlayer(BroadcastEvent e)
    {
        Save((e.Data as RemovePlayerBst)?.RoomInfo);
        _room.OnRemovePlayer?.Invoke(e);
    }

    public void OnChangePlayerNetworkState(BroadcastEvent e)
    {
        Save((e.Data as ChangePlayerNetworkStateBst)?.RoomInfo);
        _room.OnChangePlayerNetworkState?.Invoke(e);
    }

    public void OnStartFrameSync(BroadcastEvent e)
    {
        Save((e.Data as StartFrameSyncBst)?.RoomInfo);
        _room.OnStartFrameSync?.Invoke(e);
    }

    public void OnStopFrameSync(BroadcastEvent e)
    {
        FrameBroadcast.Reset(0);
        Save((e.Data as StopFrameSyncBst)?.RoomInfo);
        _room.OnStopFrameSync?.Invoke(e);
    }

    public void OnDismissRoom(BroadcastEvent e)
    {
        var current = _room.RoomInfo;
        var next = RoomRules.AfterDismissPush(current, e.Data as DismissRoomBst);
        if (!ReferenceEquals(next, current)) _room.ReplaceRoomInfo(current, next);
        _room.OnDismissRoom?.Invoke(e);
    }

    public void OnRecvFromClient(string? roomId, BroadcastEvent e)
    {
        if (IdMatch(roomId)) _room.OnRecvFromClient?.Invoke(e);
    }

    public void OnRecvFromGameSvr(string? roomId, BroadcastEvent e)
    {
        if (!IdMatch(roomId)) return;
        try
        {
            _room.OnRecvFromGameSvr?.Invoke(e);
        }
        catch (Exception ex)
        {
            NetApiLog.Trace(ex.ToString());
        }
    }

    public void OnRecvBattleGameBst(BroadcastEvent e) => _room.OnBattleGameBst?.Invoke(e);

    public void OnRecvFrame(BroadcastEvent e)
    {
        if (_room.RoomInfo.FrameSyncState != FrameSyncState.Stop) FrameBroadcast.Push(e, _room);
    }

    public void OnNetwork(ResponseEvent e) => _room.RaiseUpdate(e);

    /// <summary>Restarts the room's frame ordering at <paramref name="sentFrameId"/>.</summary>
    public void FrameBroadcastFrameIdReset(int sentFrameId) => FrameBroadcast.Reset(sentFrameId);

    private void OnFrameDelivered(BroadcastEvent e)
    {
        var frame = (e?.Data as RecvFrameBst)?.Frame;
        if (frame == null) return;
        if (IdMatch(frame.RoomId)) _room.OnRecvFrame?.Invoke(e!);
    }

    private void Save(RoomInfo? pushed)
    {
        if (!RoomRules.RecordMatches(_room.RoomInfo, pushed)) return;
        _room.RoomUtil.SetRoomInfo(pushed!.Clone());
    }

    private bool IdMatch(string? id) => RoomRules.IdMatches(_room.RoomInfo, id);
}
