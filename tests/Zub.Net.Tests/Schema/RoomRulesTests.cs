/*
 * Pins down the rules a client applies to its stored room: who receives a message, how long a
 * frame lasts, whether a push concerns the room, and what is left after a dismissal. RoomRules is
 * called directly with small RoomInfo records, with no connection involved. The join requests of
 * WireRequests are checked here too, since they take their room id from the same stored record.
 */
namespace Zub.Net.Tests.Schema;

using Xunit;
using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.Util;

public class RoomRulesTests
{
    private static RoomInfo Room(string id, params string[] players)
    {
        var room = new RoomInfo { Id = id };
        foreach (var p in players) room.PlayerList.Add(new PlayerInfo { Id = p });
        return room;
    }

    /// <summary>
    /// The columns are kind, the caller's ids, the room's players and the expected receivers, with
    /// "me" as the sender. An empty expected text means an empty list, while null means that the
    /// kind, here 0 or 4, gives no list at all.
    /// </summary>
    [Theory]
    [InlineData(RoomRules.RoomAll, "", "a,me,c", "a,me,c")]
    [InlineData(RoomRules.RoomOthers, "", "a,me,c", "a,c")]
    [InlineData(RoomRules.RoomOthers, "", "me", "")]
    [InlineData(RoomRules.RoomAll, "c,x", "a,me,c", "c,x,a,me")]   // ids already listed are not added again
    [InlineData(RoomRules.RoomAll, "", "a,a,me", "a,me")]          // a doubled room entry is sent to once
    [InlineData(RoomRules.RoomSome, "x,x", "a,me", "x,x")]         // the caller's own list goes as it is
    [InlineData(0, "x", "a,me", null)]
    [InlineData(4, "x", "a,me", null)]
    public void Receivers_come_from_the_kind_without_touching_the_callers_list(int kind, string caller, string players, string? expected)
    {
        // The length check is needed because splitting an empty text gives one empty id, not an
        // empty list.
        static List<string> Ids(string csv) => csv.Length == 0 ? [] : [.. csv.Split(',')];
        var callerList = Ids(caller);
        // A copy, because comparing callerList with itself later would pass even if BuildReceivers
        // had added to it.
        var before = callerList.ToList();

        var result = RoomRules.BuildReceivers(kind, callerList, Room("r1", [.. Ids(players)]), "me");

        Assert.Equal(expected is null ? null : Ids(expected), result);
        Assert.Equal(before, callerList);
        // Even in the RoomSome row, where the ids are equal, the result must be a separate list,
        // so changing it cannot alter the caller's.
        Assert.NotSame(callerList, result);
    }

    /// <summary>
    /// The results are 1000 / rate rounded down: 16 gives 62 and 7 gives 142. Rate 0 gives the same
    /// 66 as rate 15, and 1001 would round to 0 but is held at 1.
    /// </summary>
    [Theory]
    [InlineData(0u, 66L)]
    [InlineData(15u, 66L)]
    [InlineData(16u, 62L)]
    [InlineData(20u, 50L)]
    [InlineData(30u, 33L)]
    [InlineData(7u, 142L)]
    [InlineData(1000u, 1L)]
    [InlineData(1001u, 1L)]
    [InlineData(uint.MaxValue, 1L)]
    public void Frame_time_follows_the_rate_and_is_never_below_1_ms(uint rate, long expected)
    {
        Assert.Equal(expected, RoomRules.FrameTimeMs(new RoomInfo { FrameRate = rate }));
        Assert.Equal(66L, RoomRules.FrameTimeMs(null));
    }

    [Theory]
    [InlineData("r1", "r1", true)]
    [InlineData("r1", "r2", false)]
    [InlineData("r1", "R1", false)]
    [InlineData("", "", true)]       // no room stored: a push without a room concerns it
    [InlineData("", "r1", false)]
    [InlineData("r1", null, false)]
    public void A_push_concerns_the_stored_room_when_the_ids_are_equal(string stored, string? pushId, bool expected)
    {
        var room = new RoomInfo { Id = stored };
        Assert.Equal(expected, RoomRules.IdMatches(room, pushId));
        // A null id becomes a null record, since a protobuf string property refuses null; both
        // checks must then give the same answer.
        Assert.Equal(expected, RoomRules.RecordMatches(room, pushId is null ? null : new RoomInfo { Id = pushId }));
        // Without a stored room nothing matches, not even the empty id that matches a stored room
        // with an empty id.
        Assert.False(RoomRules.IdMatches(null, pushId));
    }

    [Fact]
    public void Dismiss_is_the_empty_request_and_empties_the_stored_room_only_when_it_is_gone()
    {
        var stored = Room("r1", "me");
        Assert.Equal(0, WireRequests.DismissRoom().CalculateSize());

        // A non-zero code means the room still stands, so the very same object comes back; code 0
        // gives an empty RoomInfo rather than null.
        Assert.Same(stored, RoomRules.AfterDismissReply(stored, 90003));
        Assert.Equal(new RoomInfo(), RoomRules.AfterDismissReply(stored, 0));

        Assert.Same(stored, RoomRules.AfterDismissPush(stored, new DismissRoomBst { RoomInfo = Room("r2") }));
        // A push that names no room leaves the stored one alone. The next line matches on the id
        // only, as the pushed r1 lists no players and the stored one does.
        Assert.Same(stored, RoomRules.AfterDismissPush(stored, new DismissRoomBst()));
        Assert.Equal(new RoomInfo(), RoomRules.AfterDismissPush(stored, new DismissRoomBst { RoomInfo = Room("r1") }));
    }

    [Theory]
    [InlineData("r1", "r1")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void A_join_goes_to_the_stored_room(string? stored, string expected)
    {
        // With no record at all the request still goes out, with an empty room id, just as for a
        // record whose id is empty.
        var record = stored is null ? null : new RoomInfo { Id = stored };
        Assert.Equal(expected, WireRequests.JoinRoom(new PlayerInfo(), "s", record).RoomId);
        Assert.Equal(expected, WireRequests.JoinTeamRoom(new PlayerInfo(), "t", record).RoomId);
    }
}
