/*
 * Runs a live room service and checks what a relay connection may do for the player it names. A
 * test starts a rig, enters players on their common links, opens relays for them, then sends
 * numbered commands. The direct answer is read from ErrCode, while effects on others are read from
 * the pushes their peers have collected. Pushes arrive on their own time, so the tests poll with
 * Until, and they take a count beforehand when they need to tell new pushes from old ones.
 */
using Xunit;
using Zub.RoomService.Hosting;
using Zub.RoomService.Rooms;
using ZubEngine.NetEngine;
using static Zub.Net.Tests.Service.ServiceRig;

namespace Zub.Net.Tests.Service;

/// <summary>The relay link is a player's only when it shows that player's game session; the room's frame sync is its owner's to stop.</summary>
public sealed class RelayProofTests
{
    private const string Room = "r1";

    [Fact]
    public async Task A_relay_naming_a_live_player_without_her_session_gets_nothing_and_changes_nothing()
    {
        await using var rig = await StartAsync();
        var alice = await rig.EnteredAsync("alice", Room, isPrivate: true);
        var bob = await rig.EnteredAsync("bob", Room, isPrivate: true);
        var aliceRelay = await rig.RelayAsync(alice);
        var bobRelay = await rig.RelayAsync(bob);
        Assert.Equal(0, (await aliceRelay.AskAsync(2010, new StartFrameSyncReq { RoomId = Room })).ErrCode);
        Assert.Equal(0, (await bobRelay.AskAsync(4000, new SendFrameReq { RoomId = Room, Item = new FrameItem { Data = "bob" } })).ErrCode);
        Assert.Equal(0, (await aliceRelay.AskAsync(4000, new SendFrameReq { RoomId = Room, Item = new FrameItem { Data = "alice" } })).ErrCode);
        await Until(() => FramesAt(bobRelay).Any(f => f.Items.Any(i => i.PlayerId == "alice" && i.Data == "alice")), "alice's frame at bob");
        // Taken once both relays are up, so the equality at the end counts just the state changes
        // the spoofed links might cause.
        int bobStates = bob.PushesOf<ChangePlayerNetworkStateBst>(ServerSendClientBstType.EPushTypeNetworkState).Count;

        // From the same address as alice's own links, naming her, with what a stranger or a fellow member could show.
        var cases = new (string What, string Proof)[]
        {
            ("no session", ""),
            ("a made-up session", "zs1.made.up.0.x.y"),
            ("bob's session", bob.Session),
            ("a session of alice's that she did not enter with", rig.Service.Sessions.Issue("alice", Room)),
        };
        // The last proof is freshly issued for the right player and the right room, so its refusal
        // shows that the relay is held to the session alice entered with, not merely to a genuine
        // one.
        foreach (var (what, proof) in cases)
        {
            await using var spoof = await RawPeer.ConnectAsync(rig.Service.Port, "alice", relay: true);
            spoof.Proof = proof;
            Assert.True(ServiceRooms.NotInRoom == (await spoof.AskAsync(2010, new StartFrameSyncReq { RoomId = Room })).ErrCode, what + ": start");
            Assert.True(ServiceRooms.NotInRoom == (await spoof.AskAsync(4000, new SendFrameReq { RoomId = Room, Item = new FrameItem { Data = "spoofed" } })).ErrCode, what + ": frame");
            Assert.True(ServiceRooms.NotInRoom == (await spoof.AskAsync(4001, new RequestFrameReq { RoomId = Room, BeginFrameId = 1, EndFrameId = 1000 })).ErrCode, what + ": history");
            Assert.True(ServiceRooms.NotInRoom == (await spoof.AskAsync(2011, new StopFrameSyncReq { RoomId = Room })).ErrCode, what + ": stop");
            // Counted after the refused stop: with 10 frames seen, 14 are needed, more than a
            // frame or two already on the way could supply.
            int seen = FramesAt(aliceRelay).Count;
            await Until(() => FramesAt(aliceRelay).Count > seen + 3, what + ": frames going on");
            // Checked after the wait for frames, which gave a wrongly accepted link time to
            // receive some.
            Assert.True(spoof.Pushes.IsEmpty, what + ": the spoofer got pushes");
            Assert.True(aliceRelay.IsOpen, what + ": alice's relay was closed");
        }

        // Alice's real relay still carries her frames; bob saw no state change and no spoofed item.
        Assert.Equal(0, (await aliceRelay.AskAsync(4000, new SendFrameReq { RoomId = Room, Item = new FrameItem { Data = "alice again" } })).ErrCode);
        await Until(() => FramesAt(bobRelay).Any(f => f.Items.Any(i => i.Data == "alice again")), "alice's next frame at bob");
        // Alice's later frame has already reached bob, so a spoofed item accepted earlier would
        // have had its chance to show up.
        Assert.DoesNotContain(FramesAt(bobRelay).SelectMany(f => f.Items), i => i.Data == "spoofed");
        Assert.Equal(bobStates, bob.PushesOf<ChangePlayerNetworkStateBst>(ServerSendClientBstType.EPushTypeNetworkState).Count);
        Assert.Single(rig.Service.Service.Connections(ServiceLink.Relay), c => c.PlayerId == "alice");
        Assert.Contains(rig.Log, l => l.Contains("named player alice without the session", StringComparison.Ordinal));
        Assert.Equal(FrameSyncState.Start, rig.Service.Rooms.Find(Room)!.Snapshot().FrameSyncState);
    }

    [Fact]
    public async Task Only_the_owner_stops_the_rooms_frames_and_a_relay_that_comes_back_with_its_session_gets_them_again()
    {
        await using var rig = await StartAsync();
        var alice = await rig.EnteredAsync("alice", Room);
        var bob = await rig.EnteredAsync("bob", Room);
        var bobRelay = await rig.RelayAsync(bob);
        // Bob is not the owner, yet his start is accepted: starting is open to a member, while
        // stopping is refused to him on both of his links below.
        Assert.Equal(0, (await bobRelay.AskAsync(2010, new StartFrameSyncReq { RoomId = Room })).ErrCode);

        Assert.Equal(ServiceHost.NoRight, (await bobRelay.AskAsync(2011, new StopFrameSyncReq { RoomId = Room })).ErrCode);
        Assert.Equal(ServiceHost.NoRight, (await bob.AskAsync(2011, new StopFrameSyncReq { RoomId = Room })).ErrCode);
        int seen = FramesAt(bobRelay).Count;
        await Until(() => FramesAt(bobRelay).Count > seen + 3, "frames after bob's stop");
        // The frames awaited above give a wrongly sent stop push time to arrive before its absence
        // is checked.
        Assert.Empty(bob.PushesOf<StopFrameSyncBst>(ServerSendClientBstType.EPushTypeStopGame));

        // Bob's relay drops and comes back showing his session: it is his again at once.
        bobRelay.Kill();
        // Waiting until the service has noticed the loss keeps the new relay from racing with the
        // old one's removal.
        await Until(() => alice.PushesOf<ChangePlayerNetworkStateBst>(ServerSendClientBstType.EPushTypeNetworkState).Any(p => p.ChangePlayerId == "bob" && p.NetworkState == NetworkState.RelayOffline), "bob's relay offline");
        var back = await rig.RelayAsync(bob);
        Assert.Equal(0, (await back.HeartbeatAsync()).ErrCode);
        // A new peer begins with no pushes, so four frames here came over the new link.
        await Until(() => FramesAt(back).Count > 3, "frames on bob's new relay");

        Assert.Equal(0, (await alice.AskAsync(2011, new StopFrameSyncReq { RoomId = Room })).ErrCode);
        await Until(() => bob.PushesOf<StopFrameSyncBst>(ServerSendClientBstType.EPushTypeStopGame).Count == 1, "the owner's stop at bob");
        Assert.False(rig.Service.Rooms.Find(Room)!.FrameSyncRunning);
    }

    /// <summary>
    /// Rebuilds the list from the pushes collected so far, so its Count can serve as a baseline and
    /// be polled again later.
    /// </summary>
    private static List<Frame> FramesAt(RawPeer relay) =>
        relay.PushesOf<RecvFrameBst>(ServerSendClientBstType.EPushTypeRelay).Select(b => b.Frame).ToList();
}
