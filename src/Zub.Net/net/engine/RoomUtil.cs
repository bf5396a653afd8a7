namespace ZubEngine.NetEngine;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Broadcast;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>Stores a room's record and keeps the frame layer in step with it.</summary>
internal sealed class RoomUtil
{
    private readonly Room _room;

    public RoomUtil(Room room) => _room = room;

    /// <summary>
    /// Installs <paramref name="record"/> as the room's record. The caller hands over a record nobody else
    /// holds; from here on it is only read.
    /// </summary>
    public void SetRoomInfo(RoomInfo? record)
    {
        record ??= new RoomInfo();
        var old = _room.ReplaceRoomInfo(record);
        var me = Room.FindPlayer(record, RequestHeader.PlayerId);
        if (me != null) GamePlayerInfo.playerInfo = me;
        if (old.Id != record.Id || record.Id.Length == 0 || me == null || old.StartGameTime != record.StartGameTime)
            _room.RoomBroadcast?.FrameBroadcast.Reset(0);
        if (me != null) ActiveFrame(record);
        _room.RaiseUpdate(null);
    }

    /// <summary>Stores a copy of the reply's room record when the reply succeeded, then hands the result on.</summary>
    public void SaveRoomInfo(ResponseEvent result, Func<object, RoomInfo?> roomOf, Action<ResponseEvent>? callback)
    {
        if (result.Data != null && result.Code == 0)
            SetRoomInfo(roomOf(result.Data)?.Clone() ?? new RoomInfo());
        callback?.Invoke(result);
    }

    /// <summary>Makes the stored record the frame room; false when the engine is not up.</summary>
    public bool ActiveFrame() => ActiveFrame(_room.RoomInfo);

    internal static bool ActiveFrame(RoomInfo record) => Sdk.Instance?.SetFrameRoom(record) ?? false;

    public void InitBroadcast()
    {
        if (_room.RoomBroadcast == null) _room.RoomBroadcast = new RoomBroadcast(_room);
    }

    public GetRoomByRoomIdPara AddRoomPara() => new() { RoomId = _room.RoomInfo.Id };
}
