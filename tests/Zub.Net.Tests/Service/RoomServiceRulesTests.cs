/*
 * Exercises a running room service through raw WebSocket peers: entry and sessions, owner rights,
 * time-outs, reconnects, size and queue limits, frame sync and malformed input. Each test starts
 * its own rig, so rooms and logs are not shared between tests even though the room name is. Peers
 * enter with sessions the service issues, then send numbered commands; the tests compare the
 * answer's ErrCode, the pushes other peers got, the service's own room state and its log. Effects
 * that arrive later are polled with Until, while PassAsync moves time on for the silence and entry
 * limits, with the peers named in the call kept alive.
 */
using System.Net.WebSockets;
using Google.Protobuf;
using Newtonsoft.Json.Linq;
using Xunit;
using Zub.RoomService.Hosting;
using Zub.RoomService.Rooms;
using Zub.RoomService.Sessions;
using ZubEngine.NetEngine;
using static Zub.Net.Tests.Service.ServiceRig;

namespace Zub.Net.Tests.Service;

/// <summary>The service's own rules, each seen from raw clients on real sockets: who a connection is, who may do what, who leaves, what is too much.</summary>
public sealed class RoomServiceRulesTests
{
    private const string Room = "r1";

    [Fact]
    public async Task An_impostor_is_refused_and_a_second_entry_of_the_same_player_takes_over()
    {
        await using var rig = await StartAsync();
        var alice = await rig.EnteredAsync("alice", Room, isPrivate: true);
        var bob = await rig.EnteredAsync("bob", Room);
        // A different random key gives a session with the right player and room but the wrong
        // signature.
        var otherKey = new SessionTokens(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));

        // Entries as alice without alice's session for this room.
        var cases = new (string What, string Session, int Code)[]
        {
            ("no session", "", ServiceRooms.BadSession),
            ("a made-up session", "secret-session-1", ServiceRooms.BadSession),
            ("a session signed with another key", otherKey.Issue("alice", Room), ServiceRooms.BadSession),
            ("bob's session", rig.Service.Sessions.Issue("bob", Room), ServiceHost.NoRight),
            ("alice's session for another room", rig.Service.Sessions.Issue("alice", "r2"), ServiceRooms.JoinNotAllowed),
        };
        // The codes tell the failures apart: a session that does not verify is BadSession, a
        // genuine one of another player is NoRight, and a genuine one of alice's for another room
        // is JoinNotAllowed.
        foreach (var (what, session, code) in cases)
        {
            await using var impostor = await RawPeer.ConnectAsync(rig.Service.Port, "alice");
            // Comparing inside Assert.True lets a failure name the case, which Assert.Equal would
            // not.
            Assert.True(code == (await impostor.EnterAsync(session, Room, isPrivate: true)).ErrCode, what);
            // Nor does a stranger read the private room, by its id or by its owner.
            Assert.Equal(ServiceRooms.RoomNotFound, (await impostor.AskAsync(2004, new GetRoomByRoomIdReq { RoomId = Room, SessionId = session })).ErrCode);
            // Here the request names no sender and looks for the room through alice's id. The
            // answer is the same as for a room that does not exist, so it does not give away that
            // the private room is there.
            Assert.Equal(ServiceRooms.RoomNotFound, (await impostor.AskAsync(2004, new GetRoomByRoomIdReq { PlayerId = "alice" }, asPlayer: "")).ErrCode);
        }
        // Alice does hold a seat in this room, so the false answer rests on the session string
        // alone.
        Assert.False(rig.Service.Rooms.IsMember(Room, "alice", "secret-session-1"), "no voice pass for a made-up session");

        // Bob's connection speaking as alice: refused, logged once, delivered to no one.
        for (int i = 0; i < 2; i++)
            Assert.Equal(ServiceHost.NoRight, (await bob.AskAsync(2012, new SendToClientReq { RoomId = Room, Msg = Chat("from alice"), RecvPlayerList = { "alice" } }, asPlayer: "alice")).ErrCode);
        // Two refused attempts, one log line: a repeating client does not fill the log.
        Assert.Single(rig.Log, l => l.Contains("as \"alice\": refused", StringComparison.Ordinal));
        Assert.Equal(ServiceRooms.DismissNotAllowed, (await bob.AskAsync(2003, new DismissRoomReq())).ErrCode);
        // An absence cannot be polled for, so a wrongly delivered chat gets a moment to arrive
        // before the check.
        await Task.Delay(100);
        Assert.DoesNotContain(alice.PushesOf<RecvFromClientBst>(ServerSendClientBstType.EPushTypeRoomChat), p => p.Msg.Contains("from alice", StringComparison.Ordinal));

        // Alice again, with her own session: the new connection takes her seat and the old one is closed.
        var again = await rig.PeerAsync("alice");
        // This session is newly issued, not the one her first connection entered with; for taking
        // over a seat, a genuine session for the same player and room is enough.
        Assert.Equal(0, (await again.EnterAsync(rig.Service.Sessions.Issue("alice", Room), Room, isPrivate: true)).ErrCode);
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await alice.Closed.Task.WaitAsync(RawPeer.Wait));
        Assert.Equal(0, (await again.AskAsync(2012, new SendToClientReq { RoomId = Room, Msg = Chat("hi"), RecvPlayerList = { "bob" } })).ErrCode);
        await Until(() => bob.PushesOf<RecvFromClientBst>(ServerSendClientBstType.EPushTypeRoomChat).Any(p => p.SendPlayerId == "alice"), "alice's chat at bob");
        // Alice is still listed first: the takeover kept her seat, where a leave and a new entry
        // would have put her after bob.
        Assert.Equal(["alice", "bob"], rig.Service.Rooms.Find(Room)!.Snapshot().PlayerList.Select(p => p.Id));

        // Entering another room on the same connection gives up the seat in the first.
        Assert.Equal(0, (await again.EnterAsync(rig.Service.Sessions.Issue("alice", "r3"), "r3")).ErrCode);
        await Until(() => bob.PushesOf<LeaveRoomBst>(ServerSendClientBstType.EPushTypeLeaveRoom).Any(p => p.LeavePlayerId == "alice"), "alice leaving the first room");

        // A room asked for with a million seats has the game's eight.
        var carol = await rig.PeerAsync("carol");
        Assert.Equal(8UL, EnterRoomRsp.Parser.ParseFrom((await carol.EnterAsync(rig.Service.Sessions.Issue("carol", "big"), "big", maxPlayers: 1_000_000)).Body).RoomInfo.MaxPlayers);
    }

    [Fact]
    public async Task Only_the_owner_dismisses_and_removes()
    {
        await using var rig = await StartAsync();
        var alice = await rig.EnteredAsync("alice", Room);
        var bob = await rig.EnteredAsync("bob", Room);
        var carol = await rig.EnteredAsync("carol", Room);

        Assert.Equal(ServiceRooms.DismissNotAllowed, (await bob.AskAsync(2003, new DismissRoomReq { RoomId = Room })).ErrCode);
        Assert.Equal(ServiceRooms.RemoveNotAllowed, (await bob.AskAsync(2005, new RemovePlayerReq { RemovePlayerId = "carol" })).ErrCode);
        // Checked after both refusals, so neither request changed the seats despite its error
        // code.
        Assert.Equal(["alice", "bob", "carol"], rig.Service.Rooms.Find(Room)!.Snapshot().PlayerList.Select(p => p.Id));

        Assert.Equal(0, (await alice.AskAsync(2005, new RemovePlayerReq { RemovePlayerId = "carol" })).ErrCode);
        await Until(() => carol.PushesOf<RemovePlayerBst>(ServerSendClientBstType.EPushTypeRemovePlayer).Any(p => p.RemovePlayerId == "carol"), "carol told she is removed");
        // The request carries no room id; the service finds the room from alice's connection.
        Assert.Equal(0, (await alice.AskAsync(2003, new DismissRoomReq())).ErrCode);
        await Until(() => bob.PushesOf<DismissRoomBst>(ServerSendClientBstType.EPushTypeDismissRoom).Count == 1, "bob told of the dismissal");
        Assert.Null(rig.Service.Rooms.Find(Room));
    }

    [Fact]
    public async Task Killed_and_silent_clients_leave_after_the_grace_a_ninth_player_gets_in_and_the_empty_room_closes()
    {
        await using var rig = await StartAsync();
        var players = new List<RawPeer>();
        for (int i = 0; i < 8; i++) players.Add(await rig.EnteredAsync("p" + i, Room));
        var stayer = players[0];
        Assert.Equal(0, (await stayer.AskAsync(2010, new StartFrameSyncReq { RoomId = Room })).ErrCode);
        // The reference is kept because Find returns null once the room has closed, and the test
        // must still see that its frame loop ended.
        var room = rig.Service.Rooms.Find(Room)!;
        Assert.True(room.FrameLoopRunning);
        await using (var refused = await RawPeer.ConnectAsync(rig.Service.Port, "p8"))
            Assert.Equal(ServiceRooms.RoomFull, (await refused.EnterAsync(rig.Service.Sessions.Issue("p8", Room), Room)).ErrCode);

        // Six windows killed, one that stops sending anything: all offline once the silence passes three heartbeats.
        foreach (var p in players.Skip(1).Take(6)) p.Kill();
        await rig.PassAsync(TimeSpan.FromSeconds(10), stayer);
        // The set folds repeated pushes for one player together, and Order makes the comparison
        // independent of the order in which the losses were noticed.
        var offline = stayer.PushesOf<ChangePlayerNetworkStateBst>(ServerSendClientBstType.EPushTypeNetworkState)
            .Where(p => p.NetworkState == NetworkState.CommonOffline).Select(p => p.ChangePlayerId).ToHashSet();
        Assert.Equal(["p1", "p2", "p3", "p4", "p5", "p6", "p7"], offline.Order());
        // The socket of p7 was still open, so here the service itself closes the silent
        // connection.
        await players[7].Closed.Task.WaitAsync(RawPeer.Wait);
        // Being offline does not yet cost a seat: the lookup still lists the lost players, marked
        // offline, and no leave has been pushed. Ten seconds lie past the silence limit but short
        // of the seat limit.
        var lookup = GetRoomByRoomIdRsp.Parser.ParseFrom((await stayer.AskAsync(2004, new GetRoomByRoomIdReq { RoomId = Room })).Body);
        Assert.All(lookup.RoomInfo.PlayerList.Where(p => p.Id != "p0"), p => Assert.Equal(NetworkState.CommonOffline, p.CommonNetworkState));
        Assert.Empty(stayer.PushesOf<LeaveRoomBst>(ServerSendClientBstType.EPushTypeLeaveRoom));

        // Away past the longer grace: the seats go, the one who stayed hears each leave, and a ninth player gets in.
        await rig.PassAsync(TimeSpan.FromSeconds(11), stayer);
        await Until(() => stayer.PushesOf<LeaveRoomBst>(ServerSendClientBstType.EPushTypeLeaveRoom).Count == 7, "seven leaves");
        // The session is genuine, but the seat is gone, so the lookup that brings a player back
        // inside the grace is refused here.
        await using (var tooLate = await RawPeer.ConnectAsync(rig.Service.Port, "p1"))
            Assert.Equal(ServiceRooms.NotInRoom, (await tooLate.AskAsync(2004, new GetRoomByRoomIdReq { RoomId = Room, SessionId = rig.Service.Sessions.Issue("p1", Room), PlayerId = "p1" })).ErrCode);
        var late = await rig.EnteredAsync("p8", Room);

        // The last two go: the room is gone and its frame thread has stopped.
        Assert.Equal(0, (await late.AskAsync(2002, new LeaveRoomReq { RoomId = Room })).ErrCode);
        stayer.Kill();
        await rig.PassAsync(TimeSpan.FromSeconds(12), late);
        Assert.Null(rig.Service.Rooms.Find(Room));
        Assert.False(room.FrameLoopRunning);

        // A connection that never enters is closed after the entry time-out, heartbeats or not.
        var idle = await rig.PeerAsync("p9");
        await rig.PassAsync(TimeSpan.FromSeconds(21), idle);
        await idle.Closed.Task.WaitAsync(RawPeer.Wait);
        Assert.Contains(rig.Log, l => l.Contains("did not enter a room in time", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_reconnect_inside_the_grace_keeps_the_seat()
    {
        await using var rig = await StartAsync();
        var alice = await rig.EnteredAsync("alice", Room, isPrivate: true);
        var bob = await rig.EnteredAsync("bob", Room, isPrivate: true);
        string session = rig.Service.Sessions.Issue("alice", Room);
        // Entering again on the same connection is accepted, and it ties alice's seat to a session
        // the test holds and can show after the connection is lost.
        Assert.Equal(0, (await alice.EnterAsync(session, Room, isPrivate: true)).ErrCode);
        alice.Kill();
        await Until(() => bob.PushesOf<ChangePlayerNetworkStateBst>(ServerSendClientBstType.EPushTypeNetworkState).Any(p => p.ChangePlayerId == "alice" && p.NetworkState == NetworkState.CommonOffline), "alice offline");
        // Eight seconds is inside the grace, so alice is offline but still seated.
        await rig.PassAsync(TimeSpan.FromSeconds(8), bob);

        // The engine's road back: a new connection looks its room up with its game session.
        var back = await rig.PeerAsync("alice");
        // No enter request is sent: the lookup with her session is itself what binds the new
        // connection to her seat, as the online push and the accepted chat below show.
        var found = await back.AskAsync(2004, new GetRoomByRoomIdReq { RoomId = Room, SessionId = session, PlayerId = "alice" });
        Assert.Equal(0, found.ErrCode);
        await Until(() => bob.PushesOf<ChangePlayerNetworkStateBst>(ServerSendClientBstType.EPushTypeNetworkState).Any(p => p.ChangePlayerId == "alice" && p.NetworkState == NetworkState.CommonOnline), "alice online again");
        // With the 8 seconds before, this makes 14 since the kill, longer than a lost player keeps
        // a seat. A grace still counting from the kill would have removed alice by now.
        await rig.PassAsync(TimeSpan.FromSeconds(6), bob, back);
        Assert.Equal(["alice", "bob"], rig.Service.Rooms.Find(Room)!.Snapshot().PlayerList.Select(p => p.Id));
        Assert.Empty(bob.PushesOf<LeaveRoomBst>(ServerSendClientBstType.EPushTypeLeaveRoom));
        Assert.Equal(0, (await back.AskAsync(2012, new SendToClientReq { RoomId = Room, Msg = Chat("back"), RecvPlayerList = { "bob" } })).ErrCode);
        await Until(() => bob.PushesOf<RecvFromClientBst>(ServerSendClientBstType.EPushTypeRoomChat).Any(p => p.SendPlayerId == "alice"), "alice's chat after the reconnect");
    }

    [Fact]
    public async Task An_oversized_message_closes_only_its_own_connection()
    {
        await using var rig = await StartAsync();
        var alice = await rig.EnteredAsync("alice", Room);
        var bob = await rig.EnteredAsync("bob", Room);

        // The service stops reading at its limit and closes: the rest of the 16 MB never gets through.
        await Assert.ThrowsAnyAsync<Exception>(() => bob.SendRawAsync(new byte[16 * 1024 * 1024]));
        await bob.Closed.Task.WaitAsync(RawPeer.Wait);
        Assert.Equal(0, (await alice.HeartbeatAsync()).ErrCode);
        Assert.Equal(0, (await alice.AskAsync(2012, new SendToClientReq { RoomId = Room, Msg = Chat("still here"), RecvPlayerList = { "alice" } })).ErrCode);
        Assert.Single(rig.Log, l => l.Contains("a message of more than", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_member_that_never_reads_is_dropped_with_its_relay_while_the_others_keep_their_frames()
    {
        // The small queue limit, 524288 bytes, lets the flood reach it soon: chats of 3500
        // characters fill it after roughly 150, once the socket's own buffers are full.
        await using var rig = await StartAsync(maxQueuedBytes: 512 * 1024);
        var alice = await rig.EnteredAsync("alice", Room);
        var sleeper = await rig.EnteredAsync("sleeper", Room, reads: false);
        var relay = await rig.RelayAsync(alice);
        // The test makes the frames itself, in the middle of the flood: each must reach alice while the
        // sleeper, whose socket is full, is still in the room.
        rig.Service.Rooms.AutoFrames = false;
        // Automatic frames must be off before the start, or frames made by the room's own loop
        // would upset the exact count of ticks below.
        Assert.Equal(0, (await relay.AskAsync(2010, new StartFrameSyncReq { RoomId = Room })).ErrCode);
        // Unlike the common link, the sleeper's relay does read and answers its heartbeat, so its
        // later closing cannot be put down to the relay itself being stuck.
        var sleeperRelay = await rig.RelayAsync(sleeper);
        Assert.Equal(0, (await sleeperRelay.HeartbeatAsync()).ErrCode);
        Assert.Contains(rig.Service.Service.Connections(ServiceLink.Relay), c => c.PlayerId == "sleeper");
        var room = rig.Service.Rooms.Find(Room)!;
        int Frames() => relay.Pushes.Count(p => p.Type == ServerSendClientBstType.EPushTypeRelay);
        // Counts the common links, alice's included: 2 while the sleeper is connected, 1 once it
        // has been dropped.
        int SleeperIn() => rig.Service.Service.Connections(ServiceLink.Common).Count;

        // Alice floods the room with big chats; the sleeper's socket fills, then its queue.
        string big = Chat(new string('x', 3500));
        int ticks = 0, heldWhileStuck = 0;
        // Ends as soon as the sleeper is dropped. The cap of 4000 chats, about 14 million
        // characters, keeps the test finite if that does not happen, and the wait after the loop
        // then fails.
        for (int i = 0; i < 4000 && SleeperIn() > 1; i++)
        {
            await alice.TellAsync(2012, new SendToClientReq { RoomId = Room, Msg = big });
            // Makes a frame after every hundredth chat, at i = 99, 199 and so on, so at most 40 in
            // the whole flood.
            if (i % 100 != 99) continue;
            await alice.HeartbeatAsync();
            // The heartbeat's answer came after every chat before it: the sleeper's socket holds them.
            await Task.Run(room.Tick).WaitAsync(RawPeer.Wait);
            ticks++;
            await Until(() => Frames() == ticks, "frame " + ticks + " at alice");
            // Looked at after the frame has reached alice, so a frame counts here just when the
            // sleeper was still connected at that point.
            if (SleeperIn() > 1) heldWhileStuck++;
        }
        await Until(() => SleeperIn() == 1, "the sleeper dropped");
        await Until(() => rig.Log.Any(l => l.Contains("player sleeper", StringComparison.Ordinal) && l.Contains("does not read", StringComparison.Ordinal)), "the line saying why");
        await Until(() => alice.PushesOf<ChangePlayerNetworkStateBst>(ServerSendClientBstType.EPushTypeNetworkState).Any(p => p.ChangePlayerId == "sleeper"), "the sleeper offline");
        // If the sleeper is dropped around chat 250, the frames at i = 99 and 199 make the two
        // needed. With fewer, the test would say little about frames flowing past a stuck member.
        Assert.True(heldWhileStuck >= 2, $"only {heldWhileStuck} of {ticks} frames reached alice before the sleeper was dropped");
        // Its relay, heartbeats and all, goes with it.
        Assert.Equal(WebSocketCloseStatus.NormalClosure, await sleeperRelay.Closed.Task.WaitAsync(RawPeer.Wait));
        Assert.Contains(rig.Log, l => l.Contains("player sleeper", StringComparison.Ordinal) && l.Contains("common link was dropped", StringComparison.Ordinal));

        // The frames went on the whole time: every id, in order, none held up by the sleeper.
        var frames = relay.Pushes.Where(p => p.Type == ServerSendClientBstType.EPushTypeRelay)
            .Select(p => RecvFrameBst.Parser.ParseFrom(p.Body).Frame.Id).ToList();
        // Ids start at 1 and match the ticks one to one, so a lost, repeated or reordered frame
        // breaks the equality.
        Assert.Equal(Enumerable.Range(1, ticks).Select(i => (ulong)i), frames);
    }

    [Fact]
    public async Task Every_room_in_frame_sync_gets_its_own_frames_and_a_stopped_room_gets_none()
    {
        await using var rig = await StartAsync();
        var relays = new List<RawPeer>();
        var owners = new List<RawPeer>();
        // Twelve rooms run side by side with one player each, and the frame text names its room,
        // so an item that strays into another room is recognisable.
        for (int i = 0; i < 12; i++)
        {
            var owner = await rig.EnteredAsync("p" + i, "room" + i);
            var relay = await rig.RelayAsync(owner);
            Assert.Equal(0, (await relay.AskAsync(2010, new StartFrameSyncReq { RoomId = "room" + i })).ErrCode);
            Assert.Equal(0, (await relay.AskAsync(4000, new SendFrameReq { RoomId = "room" + i, Item = new FrameItem { Data = "in room" + i } })).ErrCode);
            owners.Add(owner);
            relays.Add(relay);
        }
        for (int i = 0; i < 12; i++)
        {
            var frames = relays[i];
            await Until(() => frames.PushesOf<RecvFrameBst>(ServerSendClientBstType.EPushTypeRelay).Count >= 5, "five frames in room" + i);
            var items = frames.PushesOf<RecvFrameBst>(ServerSendClientBstType.EPushTypeRelay).SelectMany(f => f.Frame.Items).ToList();
            // Player and text are compared as a pair: room3 may hold nothing but items from p3
            // saying "in room3".
            Assert.All(items, item => Assert.Equal(("p" + i, "in room" + i), (item.PlayerId, item.Data)));
        }

        // Half the rooms stop: their frames end, the others' go on.
        for (int i = 0; i < 6; i++) Assert.Equal(0, (await owners[i].AskAsync(2011, new StopFrameSyncReq { RoomId = "room" + i })).ErrCode);
        // Read after the six stops have been answered, so it is the baseline for both halves: the
        // stopped rooms should stay near it, the others should move past it.
        var counts = relays.Select(r => r.PushesOf<RecvFrameBst>(ServerSendClientBstType.EPushTypeRelay).Count).ToArray();
        await Until(() => Enumerable.Range(6, 6).All(i => relays[i].PushesOf<RecvFrameBst>(ServerSendClientBstType.EPushTypeRelay).Count > counts[i] + 5), "frames in the rooms still in sync");
        Assert.All(Enumerable.Range(0, 6), i => Assert.False(rig.Service.Rooms.Find("room" + i)!.FrameLoopRunning));
        // One extra frame is allowed, since one may have been on its way when the counts were
        // read. The wait for six more frames elsewhere gave a room that kept running time to
        // exceed that.
        Assert.All(Enumerable.Range(0, 6), i => Assert.InRange(relays[i].PushesOf<RecvFrameBst>(ServerSendClientBstType.EPushTypeRelay).Count, counts[i], counts[i] + 1));
    }

    [Fact]
    public async Task Bad_packets_and_unknown_commands_are_answered_to_the_sender_alone_in_one_line()
    {
        await using var rig = await StartAsync();
        var alice = await rig.EnteredAsync("alice", Room);
        var bob = await rig.EnteredAsync("bob", Room);
        // Each breaks at a different depth: a type that is not a number, an object where the
        // content should be text, an object as an item's id, text that is not JSON, and JSON that
        // is not an object.
        string[] bad = ["{\"msgType\":\"abc\"}", "{\"msgType\":2,\"content\":{}}", "{\"msgType\":5,\"mapId\":\"M\",\"items\":[{\"id\":{}}]}", "not json", "[1]"];
        foreach (string msg in bad)
        {
            int before = bob.PushesOf<RecvFromClientBst>(ServerSendClientBstType.EPushTypeRoomChat).Count;
            // The request itself succeeds, as its envelope is sound; the complaint about the
            // packet inside comes back separately, as a room chat push.
            Assert.Equal(0, (await bob.AskAsync(2012, new SendToClientReq { RoomId = Room, Msg = msg })).ErrCode);
            await Until(() => bob.PushesOf<RecvFromClientBst>(ServerSendClientBstType.EPushTypeRoomChat).Count == before + 1, "the answer to " + msg);
            // The answer is wrapped twice: the push's Msg is JSON whose data field holds the
            // packet as JSON text, so it takes two parses. The wait above makes the last push the
            // answer to this message.
            var answer = JObject.Parse(JObject.Parse(bob.PushesOf<RecvFromClientBst>(ServerSendClientBstType.EPushTypeRoomChat)[^1].Msg)["data"]!.ToString());
            Assert.Equal((1, "unreadable packet"), ((int)answer["retcode"]!, (string)answer["rmsg"]!));
        }
        // Faults in the envelope do show in ErrCode: an unknown command number gives NotServed,
        // and a known command whose body cannot be decoded gives BadPackage.
        Assert.Equal(ServiceHost.NotServed, (await bob.AskAsync(9999, new HeartBeatReq())).ErrCode);
        Assert.Equal(ServiceHost.BadPackage, (await bob.AskAsync(2012, ByteString.CopyFrom(Zub.Net.ServiceDouble.BadFrames.Undecodable))).ErrCode);
        await Task.Delay(100);
        // Alice hears only the room's own attribute push (her spawn index), nothing of bob's bad packets.
        Assert.All(alice.PushesOf<RecvFromClientBst>(ServerSendClientBstType.EPushTypeRoomChat), p => Assert.Equal("", p.SendPlayerId));
        // Stack trace lines in .NET start with this indented "at", so bad input must be logged
        // without a trace and without line breaks.
        Assert.DoesNotContain(rig.Log, l => l.Contains("   at ", StringComparison.Ordinal) || l.Contains('\n'));
    }

    /// <summary>
    /// Builds the text chat packet that the service accepts as a room message, written without
    /// indentation so that it stays on one line.
    /// </summary>
    private static string Chat(string text) => new JObject { ["msgType"] = 2, ["content"] = text }.ToString(Newtonsoft.Json.Formatting.None);
}
