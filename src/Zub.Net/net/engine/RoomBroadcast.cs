namespace ZubEngine.NetEngine;

/// <summary>
/// One room's push router: checks that a push concerns the room, stores a copy of the room record the push
/// carries, then fires the room's callback. Records are swapped in whole, so a reader never sees half of one.
/// </summary>
public sealed class RoomBroadcast
{
    /// <summary>Frame time in ms when the room record names no frame rate.</summary>
    public const long DefaultFrameTime = 66;

    private readonly Room _room;

    public RoomBroadcast(Room room, Func<long>? clock = null)
    {
        _room = room;
        FrameBroadcast = new FrameBroadcast(FrameTimeOf(room.RoomInfo.FrameRate), OnFrameDelivered, clock);
    }

    public FrameBroadcast FrameBroadcast { get; }

    /// <summary>Frame time in ms for a frame rate: 1000 / rate, 66 for no rate, and never below 1 ms.</summary>
    public static long FrameTimeOf(uint frameRate) => frameRate == 0 ? DefaultFrameTime : Math.Max(1, 1000 / frameRate);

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
        if (RecordMatch((e.Data as DismissRoomBst)?.RoomInfo)) _room.ReplaceRoomInfo(new RoomInfo());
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
        if (pushed == null || !RecordMatch(pushed)) return;
        _room.RoomUtil.SetRoomInfo(pushed.Clone());
    }

    // A room that holds no record (empty id) takes no push as its own: an empty id names no room.
    private bool RecordMatch(RoomInfo? pushed) => pushed != null && IdMatch(pushed.Id);

    private bool IdMatch(string? id)
    {
        string own = _room.RoomInfo.Id;
        return id != null && own.Length != 0 && string.Equals(own, id, StringComparison.Ordinal);
    }
}
