namespace ZubEngine.NetEngine.src.Util;

using ZubEngine.NetEngine;

/// <summary>
/// Decisions on the stored room record that the room object and its push router share:
/// receiver lists, push matching, the frame time, dismissal and the joined room.
/// </summary>
public static class RoomRules
{
    /// <summary>Receiver kinds of a room message: every player, every player but the local one, the caller's list.</summary>
    public const int RoomAll = 1, RoomOthers = 2, RoomSome = 3;

    /// <summary>Frame time used while the record gives no frame rate, in ms.</summary>
    public const long DefaultFrameTimeMs = 66;

    /// <summary>
    /// The receivers of a room message as a new list: the caller's ids, then (for <see cref="RoomAll"/>
    /// and <see cref="RoomOthers"/>) the room's players not yet listed, in record order. The caller's
    /// list is never changed. Null for any other kind: nothing may be sent.
    /// </summary>
    public static List<string>? BuildReceivers(int recvType, IReadOnlyList<string>? callerList, RoomInfo? room, string? localId)
    {
        if (recvType is not (RoomAll or RoomOthers or RoomSome)) return null;
        var result = callerList is null ? new List<string>() : new List<string>(callerList);
        if (recvType == RoomSome || room is null) return result;

        var listed = new HashSet<string>(result, StringComparer.Ordinal);
        foreach (var player in room.PlayerList)
        {
            if (recvType == RoomOthers && string.Equals(player.Id, localId, StringComparison.Ordinal)) continue;
            if (listed.Add(player.Id)) result.Add(player.Id);
        }
        return result;
    }

    /// <summary>
    /// Whether a push naming room <paramref name="pushRoomId"/> concerns the stored record: the ids are equal
    /// (ordinal), so while no room is stored (empty id) a push with an empty room id concerns it too.
    /// </summary>
    public static bool IdMatches(RoomInfo? stored, string? pushRoomId)
        => stored is not null && string.Equals(stored.Id, pushRoomId ?? string.Empty, StringComparison.Ordinal);

    /// <summary><see cref="IdMatches"/> for a push that carries a room record; an absent record matches nothing.</summary>
    public static bool RecordMatches(RoomInfo? stored, RoomInfo? pushRoom)
        => pushRoom is not null && IdMatches(stored, pushRoom.Id);

    /// <summary>
    /// Frame time of a room record in ms: 1000 / frame rate in integer division, the default while
    /// the rate is 0, and never below 1 ms however fast the server claims to run.
    /// </summary>
    public static long FrameTimeMs(RoomInfo? record)
    {
        uint rate = record?.FrameRate ?? 0;
        return rate == 0 ? DefaultFrameTimeMs : Math.Max(1L, 1000L / rate);
    }

    /// <summary>The room a join goes to: always the stored room (empty when none), whatever the join parameters name.</summary>
    public static string JoinRoomId(RoomInfo? stored) => stored?.Id ?? string.Empty;

    /// <summary>The stored record after a dismiss reply: emptied only when the server says the room is gone.</summary>
    public static RoomInfo AfterDismissReply(RoomInfo current, int code)
        => code == 0 ? new RoomInfo() : current;

    /// <summary>The stored record after a dismissal push: emptied when the push names the stored room.</summary>
    public static RoomInfo AfterDismissPush(RoomInfo current, DismissRoomBst? push)
        => RecordMatches(current, push?.RoomInfo) ? new RoomInfo() : current;
}
