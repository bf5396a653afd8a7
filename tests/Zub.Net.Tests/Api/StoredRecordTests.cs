using Xunit;
using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.Broadcast;

namespace Zub.Net.Tests.Api;

[Collection("NetEngine")] // the engine is process-wide: run alone with the other engine tests
public sealed class StoredRecordTests
{
    // Record n names room "r{n}" and lists n % 7 + 1 players "r{n}-{k}": a reader can tell a half-made record.
    private static RoomInfo Record(int n)
    {
        var r = new RoomInfo { Id = "r" + n, Name = "r" + n, RouteId = "route" + n };
        for (int k = 0; k <= n % 7; k++) r.PlayerList.Add(new PlayerInfo { Id = $"r{n}-{k}" });
        return r;
    }

    private static bool Whole(RoomInfo r)
    {
        if (r.Id.Length == 0) return r.PlayerList.Count == 0;
        int n = int.Parse(r.Id.AsSpan(1));
        return r.Name == r.Id && r.PlayerList.Count == n % 7 + 1 && r.PlayerList.All(p => p.Id.StartsWith(r.Id + "-"));
    }

    [Fact]
    public async Task A_reader_always_sees_a_whole_record_that_never_changes_under_it()
    {
        var room = new Room();
        var router = new RoomBroadcast(room);
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(1.5));
        int reads = 0;

        var writer = Task.Run(() =>
        {
            for (int n = 1; !stop.IsCancellationRequested; n++)
            {
                var given = Record(n);
                room.InitRoom(given);
                // A push naming the stored room: the router stores a copy, so the push body stays the sender's.
                var push = new JoinRoomBst { RoomInfo = Record(n) };
                router.OnJoinRoom(new BroadcastEvent(push, ""));
                push.RoomInfo.PlayerList.Clear();
                given.PlayerList.Clear(); // what the caller does with its own object afterwards must not reach the room
            }
        });
        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                var held = room.RoomInfo;
                Assert.True(Whole(held), "half a record: " + held);
                var snapshot = held.Clone();
                Thread.SpinWait(200);
                Assert.Equal(snapshot, held);
                reads++;
            }
        });
        await Task.WhenAll(writer, reader).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(reads > 100);
    }
}
