/*
 * Runs the public room calls against the service double and checks three things together: the
 * reply the caller hears, the room record kept in RoomInfo, and the callbacks fired. RoomRig
 * starts engine and service and logs callbacks in Calls, while rig.Rooms acts as the service side,
 * adding bots, removing players or dismissing the room. A reply and its push travel separately, so
 * a test awaits the reply through Call and then waits with Until for the push. Replies the rooms
 * would not give by themselves are scripted with Service.On.
 */
using Xunit;
using Zub.Net.ServiceDouble;
using Zub.RoomService;
using Zub.RoomService.Hosting;
using Zub.RoomService.Rooms;
using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src;
using static Zub.Net.Tests.Api.RoomRig;

namespace Zub.Net.Tests.Api;

[Collection("NetEngine")] // the engine is process-wide: run alone with the other engine tests
public sealed class RoomApiTests
{
    [Fact]
    public async Task Enter_chat_frame_sync_and_stop_run_end_to_end()
    {
        await using var rig = await StartAsync();
        // The bot enters first, which is why it leads the player list compared after the entry and
        // why there is another receiver for the room message.
        rig.Rooms.AddBot("r1", "bot1");

        bool storedFirst = false;
        var entered = await Call(cb => rig.Room.EnterRoom(new EnterRoomPara
        {
            RoomName = "enter_room",
            MaxPlayers = 8,
            PlayerInfo = new PlayerInfoPara { Name = "zub_7" },
            RoomId = "r1",
            SessionId = rig.Service.Sessions.Issue(Me, "r1"),
        }, e =>
        {
            // Evaluated inside the callback, because a check after the await could not tell
            // whether the record was stored before or after the caller was told.
            storedFirst = rig.Room.IsInRoom() && rig.CallNames().Contains("OnUpdate");
            cb(e);
        }));
        Assert.Equal(0, entered.Code);
        Assert.True(storedFirst, "the record is stored and OnUpdate has run before the caller hears the reply");
        Assert.Equal(["bot1", Me], rig.Room.RoomInfo.PlayerList.Select(p => p.Id));
        Assert.Equal(Me, Player.Id);

        // A room message to everyone: the caller's para stays as it was, each player is listed once.
        var para = new SendToClientPara { PlayerId = Me, Msg = "hello", RecvType = RecvType.RoomAll, RecvPlayerList = [Me] };
        var sent = await Call(cb => rig.Room.SendToClient(para, cb));
        Assert.Equal(0, sent.Code);
        Assert.Equal([Me], para.RecvPlayerList);
        var request = rig.Service.Received.Last(r => r.Cmd == 2012).Body<SendToClientReq>();
        // RoomAll adds the room's players to the list the caller gave: Me was already there and
        // stays first, bot1 is appended, and Me is not repeated.
        Assert.Equal([Me, "bot1"], request.RecvPlayerList);
        await Until(() => rig.Calls.Any(c => c.Name == "OnRecvFromClient"), "the room-chat push");
        var echo = (RecvFromClientBst)((BroadcastEvent)rig.Calls.First(c => c.Name == "OnRecvFromClient").Arg!).Data!;
        Assert.Equal(("r1", Me, "hello"), (echo.RoomId, echo.SendPlayerId, echo.Msg));
        Assert.True(rig.Room.IsFromRoomPlayer(echo));
        Assert.Contains((Me, "hello"), rig.Rooms.Find("r1")!.BotInbox);

        // A sender that is no player of the room can be told apart before the game acts on its message.
        rig.Rooms.BotChat("r1", "stranger", "do this", Me);
        // The stranger's message is delivered like any other; telling it apart is left to the
        // game, which has to ask IsFromRoomPlayer.
        await Until(() => rig.Calls.Count(c => c.Name == "OnRecvFromClient") == 2, "the stranger's push");
        var stranger = (RecvFromClientBst)((BroadcastEvent)rig.Calls.Last(c => c.Name == "OnRecvFromClient").Arg!).Data!;
        Assert.False(rig.Room.IsFromRoomPlayer(stranger));
        Assert.Equal("stranger", stranger.SendPlayerId);
        Assert.Single(rig.Service.Received, r => r.Cmd == 2012); // sent once, though the relay connected meanwhile

        // Frame sync: the relay connection opens on the port 2000 above the common one.
        var started = await Call(rig.Room.StartFrameSync);
        Assert.Equal(0, started.Code);
        var relay = await rig.Service.WaitForConnectionAsync(ServiceLink.Relay, Wait);
        Assert.Equal(Me, relay.PlayerId);
        Assert.Equal(rig.Service.Port + 2000, rig.Service.RelayPort);
        // The reply to the caller does not prove that the push has been handled, and the state is
        // checked only after the push callback.
        await Until(() => rig.CallNames().Contains("OnStartFrameSync"), "the start push");
        Assert.Equal(FrameSyncState.Start, rig.Room.RoomInfo.FrameSyncState);

        for (int i = 0; i < 4; i++)
        {
            var frameSent = await Call(cb => rig.Room.SendFrame(new SendFramePara { Data = "pose" + i }, cb));
            Assert.Equal(0, frameSent.Code);
            await Task.Delay(70);
        }
        await Until(() => rig.Frames.Count >= 8, "eight frames");
        // Frames keep arriving during the assertions, so all of them work on one snapshot.
        var frames = rig.Frames.ToArray();
        // Compares each frame with its successor: ids 4, 6 would pass, while 4, 4 or 6, 4 would
        // not.
        Assert.True(frames.Zip(frames.Skip(1)).All(p => p.Second.Id > p.First.Id), "frames arrive in order, each once");
        Assert.All(frames, f => Assert.Equal("r1", f.RoomId));
        Assert.All(frames, f => Assert.True(f.Time > 0));
        Assert.All(frames, f => Assert.Contains(f.Items, i => i.PlayerId == "bot1"));
        Assert.Contains(frames.SelectMany(f => f.Items), i => i.PlayerId == Me && i.Data.StartsWith("pose"));

        // A stop the service refuses still reaches the caller; then a real stop.
        rig.Service.On(2011, _ => DoubleReply.Error(40001, "no relay room"));
        var refused = await Call(rig.Room.StopFrameSync);
        Assert.Equal(40001, refused.Code);
        // Registers the room handlers again, which replaces the scripted refusal of 2011, so the
        // next stop is answered by the room itself.
        rig.Service.AddRooms(rig.Rooms);
        var stopped = await Call(rig.Room.StopFrameSync);
        Assert.Equal(0, stopped.Code);
        await Until(() => rig.CallNames().Contains("OnStopFrameSync"), "the stop push");
        Assert.Equal(FrameSyncState.Stop, rig.Room.RoomInfo.FrameSyncState);
    }

    [Fact]
    public async Task Join_leave_removal_and_dismiss_pushes_update_the_record_and_fire_callbacks()
    {
        await using var rig = await StartAsync();
        Assert.Equal(0, (await rig.EnterAsync()).Code);
        // Drops the callbacks of the entry, so that the exact order asserted below starts with the
        // bot's join.
        rig.Calls.Clear();

        rig.Rooms.AddBot("r1", "bot1");
        await Until(() => rig.CallNames().Contains("OnJoinRoom"), "the join push");
        // The record is updated before the join is announced, so a game reading RoomInfo in
        // OnJoinRoom already sees the new player. OnNetwork is filtered out because it does not
        // belong to that sequence.
        Assert.Equal(["OnUpdate", "OnJoinRoom"], rig.CallNames().Where(n => n != "OnNetwork"));
        Assert.Equal([Me, "bot1"], rig.Room.RoomInfo.PlayerList.Select(p => p.Id));

        rig.Rooms.AddBot("r1", "bot2");
        await Until(() => rig.Room.HasPlayer("bot2"), "the second join");
        rig.Rooms.BotLeave("r1", "bot1");
        await Until(() => rig.CallNames().Contains("OnLeaveRoom"), "the leave push");
        Assert.False(rig.Room.HasPlayer("bot1"));
        var leave = (LeaveRoomBst)((BroadcastEvent)rig.Calls.First(c => c.Name == "OnLeaveRoom").Arg!).Data!;
        Assert.Equal("bot1", leave.LeavePlayerId);

        rig.Rooms.RemoveByServer("r1", "bot2");
        await Until(() => rig.CallNames().Contains("OnRemovePlayer"), "the removal push");
        Assert.Equal([Me], rig.Room.RoomInfo.PlayerList.Select(p => p.Id));

        // A join push naming another room fires the callback but leaves the record alone.
        var before = rig.Room.RoomInfo;
        await rig.Service.PushAsync(ServiceLink.Common, 101, new JoinRoomBst { RoomInfo = new RoomInfo { Id = "elsewhere" }, JoinPlayerId = "x" });
        // Two joins came from the bots, so the third call is the one for the foreign room; waiting
        // for it shows that the push was handled before the record is compared.
        await Until(() => rig.CallNames().Count(n => n == "OnJoinRoom") == 3, "the foreign join push");
        // Compares references, so even a replacement record with equal content would fail.
        Assert.Same(before, rig.Room.RoomInfo);

        // Counted just before the dismissal, to show below that emptying the record does not raise
        // OnUpdate.
        int updates = rig.CallNames().Count(n => n == "OnUpdate");
        rig.Rooms.DismissByServer("r1");
        await Until(() => rig.CallNames().Contains("OnDismissRoom"), "the dismissal push");
        Assert.Equal("", rig.Room.RoomInfo.Id);
        Assert.False(rig.Room.IsInRoom());
        Assert.Equal(updates, rig.CallNames().Count(n => n == "OnUpdate"));
    }

    [Fact]
    public async Task Leave_stores_the_room_after_the_leave_and_dismiss_empties_it_only_when_agreed()
    {
        await using var rig = await StartAsync();
        Assert.Equal(0, (await rig.EnterAsync()).Code);
        rig.Rooms.AddBot("r1", "bot1");
        await Until(() => rig.Room.HasPlayer("bot1"));

        // The refusal is scripted to show that the record is cleared by the service's agreement
        // and not by the request itself.
        rig.Service.On(2003, _ => DoubleReply.Error(20005, "not the owner"));
        var refused = await Call(rig.Room.DismissRoom);
        Assert.Equal(20005, refused.Code);
        Assert.Equal("r1", rig.Room.RoomInfo.Id);
        // A size of 0 means the request carries no set field, so the room to dismiss is not named
        // in its body.
        Assert.Equal(0, rig.Service.Received.Last(r => r.Cmd == 2003).Body<DismissRoomReq>().CalculateSize());

        var left = await Call(cb => rig.Room.LeaveRoom(new LeaveRoomPara { RoomId = "r1", PlayerId = Me }, cb));
        Assert.Equal(0, left.Code);
        // The stored record is the room as it stands after the leave. It still lists bot1, and
        // IsInRoom is false because the own player is missing from it.
        Assert.Equal(["bot1"], rig.Room.RoomInfo.PlayerList.Select(p => p.Id));
        Assert.False(rig.Room.IsInRoom());

        var missing = await Call(cb => Room.GetRoomByRoomId(new GetRoomByRoomIdPara { RoomId = "nowhere" }, cb));
        Assert.Equal(ServiceRooms.RoomNotFound, missing.Code);
    }

    /// <summary>
    /// The expected room id also tells the outcome: an empty one stands for a request answered with
    /// "room not found", which must store nothing and raise no OnUpdate.
    /// </summary>
    [Theory]
    [InlineData("create", "r6")]
    [InlineData("join", "")]   // the join goes to the stored room (none), not to the room its parameters name
    [InlineData("match", "r5")]
    public async Task Create_join_and_match_store_the_room_they_are_answered_with(string how, string roomId)
    {
        await using var rig = await StartAsync();
        // Gives the match an existing room to land in, and shows that the failing join does not
        // fail for want of r5.
        rig.Rooms.AddBot("r5", "bot1");
        var player = new PlayerInfoPara { Name = "zub_3" };
        var result = how switch
        {
            "create" => await Call(cb => rig.Room.CreateRoom(new CreateRoomPara { RoomId = "r6", MaxPlayers = 8, PlayerInfo = player, SessionId = rig.Service.Sessions.Issue(Me, "r6") }, cb)),
            "join" => await Call(cb => rig.Room.JoinRoom(new JoinRoomPara { RoomId = "r5", PlayerInfo = player, SessionId = rig.Service.Sessions.Issue(Me, "") }, cb)),
            _ => await Call(cb => rig.Room.MatchRoom(new MatchRoomPara { MaxPlayers = 8, PlayerInfo = player, SessionId = rig.Service.Sessions.Issue(Me, "") }, cb)),
        };
        if (how == "join") Assert.Equal("", rig.Service.Received.Last(r => r.Cmd == 2001).Body<JoinRoomReq>().RoomId);
        Assert.Equal(roomId.Length == 0 ? ServiceRooms.RoomNotFound : 0, result.Code);
        Assert.Equal(roomId, rig.Room.RoomInfo.Id);
        Assert.Equal(roomId.Length != 0, rig.Room.IsInRoom());
        Assert.Equal(roomId.Length != 0, rig.CallNames().Contains("OnUpdate"));
    }

    [Fact]
    public async Task Bad_parameters_are_refused_inside_the_call_and_nothing_is_sent()
    {
        await using var rig = await StartAsync();
        var room = rig.Room;
        // All rows share a rig that never enters a room or starts frame sync, and several depend
        // on that, so a row that did either would change the rows after it. A message without
        // receivers is no error: it reports code 0 and is not sent. The team row fails because 7
        // players leave a remainder of 1 over 2 teams.
        var cases = new (string What, Action<Action<ResponseEvent>> Call, int Code, string Msg)[]
        {
            ("no receiver type", cb => room.SendToClient(new SendToClientPara { Msg = "m" }, cb), 3, "参数错误，消息接收者类型无效"),
            ("no receivers", cb => room.RoomChat(new SendToClientPara { Msg = "m" }, cb), 0, ""),
            ("no other player", cb => room.SendToClient(new SendToClientPara { RecvType = RecvType.RoomOthers }, cb), 0, ""),
            ("teams do not divide", cb => Sdk.CreateTeamRoom(new CreateTeamRoomPara { MaxPlayers = 7, TeamNumber = 2, PlayerInfo = new() }, cb), 3, "参数错误，最大玩家数无法被队伍数量整除"),
            ("no player record", cb => room.EnterRoom(new EnterRoomPara(), cb), 3, "非法参数，请确认"),
            ("stop before any frame room", cb => Sdk.Instance!.StopFrameSync(cb), 20011, "未找到帧同步房间，请确认"),
            ("fetch before any frame room", cb => Sdk.Instance!.RequestFrame(new RequestFramePara(), cb), 20011, "未找到帧同步房间，请确认"),
            ("frame while in no room", cb => room.SendFrame(new SendFramePara { Data = "x" }, cb), 90008, "无房间信息"),
            ("negative frame id", cb => room.RequestFrame(new RequestFramePara { BeginFrameId = -1 }, cb), 3, "非法参数，请确认"),
        };
        // Requests with Cmd 100 are left out of both counts, so one that arrives while the rows
        // run does not upset the comparison.
        int before = rig.Service.Received.Count(r => r.Cmd != 100);
        foreach (var (what, call, code, msg) in cases)
        {
            ResponseEvent? result = null;
            call(e => result = e);
            // Read straight after the call with no wait, so a result delivered later from another
            // thread would count as missing.
            Assert.True(result != null, what + ": reported inside the call");
            Assert.True((code, msg) == (result!.Code, result.Msg), $"{what}: {result}");
            Assert.Null(result.Data);
        }
        Assert.Equal(before, rig.Service.Received.Count(r => r.Cmd != 100));
    }
}
