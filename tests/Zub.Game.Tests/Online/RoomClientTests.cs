/*
 * Drives the online room client end to end against a local room service, checking what reaches the
 * client, the bots and the host. A test starts its own OnlineRig, sets faults and bots, enters the
 * room, and then acts either through the client or directly on the service. Network effects arrive
 * at no fixed moment, so the tests poll with rig.Until for a visible change, and use rig.Play for
 * a set time when they must show that nothing happens. Listeners, props and faults are put in
 * place before the action that needs them, because a message that arrives earlier would be missed.
 */
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Xunit;
using Zub.Engine;
using Zub.Net.ServiceDouble;
using Zub.RoomService;
using Zub.RoomService.Hosting;
using ZubEngine.NetEngine;

namespace Zub.Game.Tests.Online;

/// <summary>
/// The room client against the local room service over real WebSockets on 127.0.0.1: alice is this game
/// instance; the room's other players ("bob" and more) are the service's bots, which send and receive
/// through the same game layer.
/// </summary>
public sealed class RoomClientTests
{
    /// <summary>A logic prop that records the relayed states it is given.</summary>
    private sealed class RecordingLogic : Component, IRelayedLogic
    {
        /// <summary>
        /// Kept in arrival order, so a test can check how many updates came as well as the exact
        /// JSON of each.
        /// </summary>
        public readonly List<string> States = new();
        public void OnUpdateLogic(string paramJson) => States.Add(paramJson);
    }

    /// <summary>
    /// Registers a prop under the given id and returns the recorder on the same object, so a
    /// relayed update naming that id shows up in States. The id is set before OnCreateProp because
    /// the manager is handed the node there.
    /// </summary>
    private static RecordingLogic Prop(string onlyId)
    {
        var go = new GameObject("prop-" + onlyId);
        var node = go.AddComponent<PropNode>();
        node.onlyid = onlyId;
        PropNodeManager.Inst.OnCreateProp(node, PropNodeManager.CreateWay.LOAD_MAP);
        return go.AddComponent<RecordingLogic>();
    }

    private static string Packet(object request) => JsonConvert.SerializeObject(request);

    // The answer record inside a room-chat text: wrapper, server packet, content.
    private static string? Content(string msg) =>
        JsonConvert.DeserializeObject<ServerPacket>(JsonConvert.DeserializeObject<RoomChatData>(msg)!.data)?.content;

    [Fact]
    public async Task Two_players_meet_and_see_each_others_poses_under_a_decimal_comma_culture()
    {
        // German formatting writes 3.25 as "3,25", so a pose formatted or parsed with the current
        // culture would break a frame's number fields. The old culture goes back in the finally
        // block, even when an assertion throws.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            await using var rig = await OnlineRig.StartAsync(s => OnlineRig.AddBot(s, "bob"));
            rig.Enter();
            rig.Until(() => rig.Room.OtherPlayers.ContainsKey("bob"), "bob's puppet");
            var bob = rig.Room.OtherPlayers["bob"];

            var myPose = new Vector3(3.25f, 1.95f, -7.5f);
            rig.Room.SetLocalPose(myPose, Quaternion.CreateFromYawPitchRoll(1f, 0, 0), true, true, false);
            rig.Play(1f);

            // A's pose as the relay hands it to the room's other players.
            var room = rig.Service.Rooms.Find(OnlineRig.RoomId)!;
            // Nothing is stored for alice until her first frame has arrived, so the test waits for
            // a non-null item before it parses one.
            rig.Until(() => LatestItem(room, OnlineRig.Me) != null, "alice's frames at the relay");
            Assert.True(PoseFrame.TryParse(LatestItem(room, OnlineRig.Me), out var relayed));
            // The local pose is sent lowered by MY_PLAYER_HIGH: x 3.25 and z -7.5 stay as they
            // are, while y becomes 1.95 minus that constant. The 0.05 leaves room for rounding in
            // the text form.
            Assert.True(Vector3.Distance(myPose - new Vector3(0, GameConsts.MY_PLAYER_HIGH, 0), relayed.playerPos) < 0.05f, relayed.playerPos.ToString());

            // B's pose reaches A's puppet, which snaps to its first target and then follows.
            rig.Bridge.Frames();
            Assert.True(bob.TryGetTarget(out var target, out _));
            // The puppet follows its target over frames, so it may trail by up to half a unit; a
            // puppet that never moved towards its target would be further off.
            Assert.True(Vector3.Distance(target, bob.transform.position) < 0.5f, $"{target} vs {bob.transform.position}");
            Assert.Equal(1.95f - GameConsts.MY_PLAYER_HIGH, bob.transform.position.Y, 0.05f);
            Assert.Equal(3f, bob.transform.position.Z, 0.05f);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    private static string? LatestItem(Zub.RoomService.Rooms.ServiceRoom room, string player) => room.LatestData(player);

    [Fact]
    public async Task A_switch_reaches_both_players_and_chat_and_typing_arrive()
    {
        await using var rig = await OnlineRig.StartAsync(s => OnlineRig.AddBot(s, "bob"));
        // The prop exists before the entry, and the chat and typing listeners are added before it
        // too, so nothing the room sends can arrive unheard.
        var sw = Prop("5");
        var chats = new List<ChatContentData>();
        var typing = new List<TypeStatusData>();
        MessageHelper.AddListener<ChatContentData>(MessageName.ChatMsg, chats.Add);
        MessageHelper.AddListener<TypeStatusData>(MessageName.TypeData, typing.Add);
        rig.Enter();
        rig.Until(() => rig.Room.OtherPlayers.ContainsKey("bob"), "bob's puppet");

        // The switch changes only with the room's answer, for the sender too.
        rig.Client.SendUpdateLogic("5", GameItemType.Switch, new SwitchData { status = 1 });
        Assert.Empty(sw.States);
        rig.Until(() => sw.States.Count == 1, "the switch's echo");
        // The prop gets the switch data as JSON text, so a status of 1 reads exactly {"status":1}.
        Assert.Equal("{\"status\":1}", sw.States[0]);
        var room = rig.Service.Rooms.Find(OnlineRig.RoomId)!;
        // Bob's copy is unwrapped through Content and must name the map as well as the item type,
        // 1018, which bob's own switch packet below also uses.
        Assert.Contains(room.BotInbox, m => Content(m.Msg) is { } c && c.Contains("\"mapId\":\"M1\"", StringComparison.Ordinal) && c.Contains("1018", StringComparison.Ordinal));

        // Bob's chat, his typing, and his switch reach alice.
        rig.Service.Rooms.BotPacket(OnlineRig.RoomId, "bob", Packet(new TextChatData { msgType = 2, fromPlayerId = "bob", content = "你好" }));
        // The typing status is nested as strings: TypeStatusInfo is serialized into infoJson, and
        // that object is serialized again into the packet's info. Leaving out one level would give
        // the receiver an object where it expects text.
        var typingOn = new SendStatusInfo { type = SendStatus.TypeStatus, infoJson = JsonConvert.SerializeObject(new TypeStatusInfo { isStart = 0 }) };
        rig.Service.Rooms.BotPacket(OnlineRig.RoomId, "bob", Packet(new SendStatusData { fromPlayerId = "bob", info = JsonConvert.SerializeObject(typingOn) }));
        rig.Service.Rooms.BotPacket(OnlineRig.RoomId, "bob", Packet(new UpdateLogicReq { fromPlayerId = "bob", mapId = "M1", items = [new UpdateLogicItem { id = "5", type = 1018, data = "{\"status\":0}" }] }));
        // The states count to 2 here: the echo of alice's own switch, then bob's change to status
        // 0.
        rig.Until(() => chats.Count == 1 && typing.Count == 1 && sw.States.Count == 2, "bob's chat, typing and switch");
        Assert.Equal(("bob", "你好", 2), (chats[0].playerId, chats[0].text, chats[0].msgType));
        // An isStart of 0 in the packet comes out as true in the listener's data.
        Assert.Equal(("bob", true), (typing[0].playerId, typing[0].isStart));
        Assert.Contains(rig.Log, l => l.Contains("你好", StringComparison.Ordinal));

        // Alice's chat reaches bob; an update for another map is not applied.
        rig.Client.SendChat("hi bob");
        rig.Until(() => room.BotInbox.Any(m => Content(m.Msg)?.Contains("hi bob", StringComparison.Ordinal) == true), "alice's chat at bob");
        // The id and type are those of the existing switch, so the map id alone can be the reason
        // for dropping it.
        rig.Service.Rooms.BotPacket(OnlineRig.RoomId, "bob", Packet(new UpdateLogicReq { fromPlayerId = "bob", mapId = "other", items = [new UpdateLogicItem { id = "5", type = 1018, data = "{}" }] }));
        // A dropped packet leaves nothing to poll for, so the test gives it half a second to
        // arrive before checking that the count is still 2.
        rig.Play(0.5f);
        Assert.Equal(2, sw.States.Count);

        // The initial answer (at an entry, a reconnection or a portal) brings the room's state: switches that
        // are on are applied, those that are off stay at their default.
        var other = Prop("6");
        rig.Client.SendUpdateLogic("6", GameItemType.Switch, new SwitchData { status = 1 });
        rig.Until(() => other.States.Count == 1, "the second switch");
        rig.Client.SendInitLogic();
        rig.Until(() => other.States.Count == 2, "the initial state");
        // Prop 6 was left at status 1 and got a second state; prop 5 was last set to 0 by bob, so
        // the initial answer adds nothing to its two.
        Assert.Equal(2, sw.States.Count);
    }

    /// <summary>
    /// Stands in for the portal with a fixed map id, which the client takes as the current map
    /// while the game is in portal mode.
    /// </summary>
    private sealed class Portal(string id) : IPortalTarget
    {
        public string PortalMapId => id;
    }

    // The room's initial answer carries the full-room switch, so its manager follows the mode changes and asks for the HUD.
    private sealed class Hud : ILogicHud
    {
        public void SetCollectActive(bool on) { }
        public void SetCollectText(string text) { }
        public void SetFullBtnActive(bool on) { }
        public void SwitchMagneticBoardMode(bool onBoard) { }
    }

    [Fact]
    public async Task A_portal_asks_for_its_maps_state_and_the_way_back_resyncs_the_host_map()
    {
        await using var rig = await OnlineRig.StartAsync();
        rig.Enter();
        // Reads the service's counter for the initial-state requests; before the first one the key
        // is missing and the count is 0.
        int Inits() => rig.Service.Game.Counts.GetValueOrDefault(6);
        rig.Until(() => Inits() == 1, "the entry's initial request");

        // The portal is registered before the mode changes, because the client's reaction to the
        // change needs its map id.
        Seams.Register<IPortalTarget>(new Portal("P1"));
        Seams.Register<ILogicHud>(new Hud());
        // The mode is set before the broadcast: the current map is worked out from gameMode, so
        // listeners running inside the broadcast would otherwise still see the old map.
        rig.Game.gameMode = GameController.GameMode.Portal;
        MessageHelper.Broadcast(MessageName.ChangeMode, GameController.GameMode.Portal);
        rig.Until(() => Inits() == 2, "the portal map's initial request");
        Assert.Equal("P1", rig.Room.selfDiyMapId);

        rig.Game.gameMode = GameController.GameMode.Play;
        MessageHelper.Broadcast(MessageName.ChangeMode, GameController.GameMode.Play);
        rig.Until(() => Inits() == 3, "the host map's initial request again");
        // Both the room's own map id and the computed current one must be back at the host map; if
        // one kept "P1", updates would be matched against the wrong map.
        Assert.Equal((OnlineRig.MapId, OnlineRig.MapId), (rig.Room.selfDiyMapId, ClientMgr.CurrentMapId()));
    }

    [Fact]
    public async Task Packets_of_another_room_or_naming_another_sender_are_dropped()
    {
        await using var rig = await OnlineRig.StartAsync(s => OnlineRig.AddBot(s, "bob"));
        var chats = new List<ChatContentData>();
        MessageHelper.AddListener<ChatContentData>(MessageName.ChatMsg, chats.Add);
        rig.Enter();
        var room = Global.Room!;
        // Builds the layers that Content takes apart: the chat record goes into the server
        // packet's content, and that packet goes into the wrapper's data.
        string Wrapped(string player, string text) => JsonConvert.SerializeObject(new RoomChatData
        {
            msgType = 2,
            data = JsonConvert.SerializeObject(new ServerPacket { msgType = 2, content = JsonConvert.SerializeObject(new ChatContentData { msgType = 2, playerId = player, text = text }) }),
        });
        // Hands the event straight to the receiving method instead of going through the service,
        // so room id, sender and text can be combined freely. The call is synchronous, which is
        // why the test asserts without waiting.
        void Push(string roomId, string sender, string msg) =>
            rig.Room.RecvFromGameSvrOnMainThread(new BroadcastEvent(new RecvFromClientBst { RoomId = roomId, SendPlayerId = sender, Msg = msg }, ""));

        Push("another-room", "bob", Wrapped("bob", "a"));
        Push(room.RoomInfo.Id, "bob", Wrapped(OnlineRig.Me, "b")); // bob speaking as alice
        Push(room.RoomInfo.Id, "mallory", Wrapped("mallory", "c")); // not in the room
        Push(room.RoomInfo.Id, "bob", "{not json");
        Push(room.RoomInfo.Id, "bob", Wrapped("bob", "d"));
        // The valid packet comes last, so "d" alone in the list shows that the four before it were
        // dropped and that the broken JSON did not stop later ones.
        Assert.Equal(new[] { "d" }, chats.Select(c => c.text));
    }

    [Fact]
    public async Task A_relay_drop_stops_frames_and_its_return_resumes_them()
    {
        await using var rig = await OnlineRig.StartAsync();
        rig.Enter();
        // Counted before the drop, to be compared with the count after the return.
        int starts = rig.Service.Service.Received.Count(r => r.Cmd == 2010);
        // The relay stays down until the stop is seen: a reconnection at once would end it between two polls.
        rig.Service.Service.Relay.Refuse = true;
        rig.Service.Service.Drop(ServiceLink.Relay, OnlineRig.Me);
        rig.Until(() => !rig.Room.IsSendingFrames, "frames to stop");
        // Taken once sending has stopped, so later frames belong to the resumed stream. With 20
        // frames here, the wait below needs at least 24.
        int before = rig.Service.Service.Received.Count(r => r.Cmd == 4000);
        rig.Service.Service.Relay.Refuse = false;
        rig.Until(() => rig.Room.IsSendingFrames, "the relay to come back");
        rig.Until(() => rig.Service.Service.Received.Count(r => r.Cmd == 4000) > before + 3, "frames again");
        // Frame sync had started: the relay's return switches sending back on without a new start.
        Assert.Equal(starts, rig.Service.Service.Received.Count(r => r.Cmd == 2010));
    }

    [Fact]
    public async Task The_common_connections_return_looks_the_room_up_and_resyncs_and_a_failed_lookup_forces_the_exit()
    {
        await using var rig = await OnlineRig.StartAsync();
        rig.Enter();
        int Lookups() => rig.Service.Service.Received.Count(r => r.Cmd == 2004);
        int Inits() => rig.Service.Game.Counts.GetValueOrDefault(6);
        // Waits for the entry's own request first; otherwise it could be mistaken for the resync
        // that the drop is meant to cause.
        rig.Until(() => Inits() == 1, "the entry's initial request");

        rig.Service.Service.Drop(ServiceLink.Common, OnlineRig.Me);
        // One return of the connection causes one lookup and one more initial request, taking the
        // count from 1 to 2.
        rig.Until(() => Lookups() == 1 && Inits() == 2, "the lookup and the resync after the return");
        Assert.False(rig.Room.isForceExit);

        // The room cannot be found when the connection comes back the second time: the player is forced out.
        rig.Service.Faults.FailLookups = 1;
        // The drop below picks its connection by player, so the new connection must carry alice's
        // id first, or there would be nothing to close.
        rig.Until(() => rig.Service.Service.Connections(ServiceLink.Common).Any(c => c.PlayerId == OnlineRig.Me), "the new connection to name its player");
        rig.Service.Service.Drop(ServiceLink.Common, OnlineRig.Me);
        rig.Until(() => rig.Room.isForceExit, "the forced exit");
        // The failed lookup is counted as well, making two, while the initial requests stay at 2:
        // a failed lookup leads to the exit and not to a resync.
        Assert.Equal(2, Lookups());
        Assert.Equal(2, Inits());
    }

    [Fact]
    public async Task Both_connections_down_show_the_network_tip_until_both_are_back()
    {
        await using var rig = await OnlineRig.StartAsync();
        rig.Enter();
        Assert.False(rig.Room.IsNetTipsActive);
        // Both links refuse before they are dropped, so neither can reconnect before the tip has
        // been seen.
        rig.Service.Service.Common.Refuse = true;
        rig.Service.Service.Relay.Refuse = true;
        rig.Service.Service.Drop(ServiceLink.Common, OnlineRig.Me);
        rig.Service.Service.Drop(ServiceLink.Relay, OnlineRig.Me);
        rig.Until(() => rig.Room.IsNetTipsActive, "the network tip");
        rig.Service.Service.Common.Refuse = false;
        rig.Service.Service.Relay.Refuse = false;
        // Frames must flow again too, since a hidden tip alone would not show that the relay is
        // back in use.
        rig.Until(() => !rig.Room.IsNetTipsActive && rig.Room.IsSendingFrames, "both connections back");
        Assert.False(rig.Room.isForceExit);
    }

    [Fact]
    public async Task Three_refused_entries_end_in_the_forced_exit_and_the_host_hears_of_the_scene_once()
    {
        await using var rig = await OnlineRig.StartAsync(s => s.Faults.RefuseEntries = 3);
        rig.Client.GetSessionInfo();
        rig.Until(() => rig.Room.isForceExit, "the forced exit");
        // Each refused attempt asks for a session anew, giving three calls. The retry counter is
        // back at 0 once the client gives up, whereas a success after one retry leaves it at 1 in
        // the next test.
        Assert.Equal(3, rig.SessionCalls);
        Assert.Equal(0, rig.Room.CurRetryTime);
        Assert.False(rig.Room.InRoom);
        Assert.DoesNotContain(rig.Log, l => rig.Issued.Any(secret => l.Contains(secret, StringComparison.Ordinal)));
        // Shows that the entry request was logged with its sensitive values masked, so the check
        // above cannot pass merely because nothing was logged.
        Assert.Contains(rig.Log, l => l.StartsWith("####EnterRoom {", StringComparison.Ordinal) && l.Contains("(hidden)", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_entry_without_an_answer_fails_after_the_deadline_and_is_retried()
    {
        // The first entry gets no answer at all, so only the two-second deadline can end it and
        // start the second attempt.
        await using var rig = await OnlineRig.StartAsync(s => s.Faults.IgnoreEntries = 1, enterDeadline: 2f);
        rig.Client.GetSessionInfo();
        rig.Until(() => rig.Room.InRoom, "the second entry");
        Assert.Equal(2, rig.SessionCalls);
        Assert.Equal(1, rig.Room.CurRetryTime);
        // Three times the deadline passes after the success, so a timer left over from the first
        // attempt would have fired by now. The host must have seen getGameInfo once in spite of
        // two attempts.
        rig.Play(6f);
        Assert.Equal(1, rig.Bridge.MapHost!.Methods.Count(m => m == "getGameInfo"));
    }

    [Fact]
    public async Task A_leave_to_a_silent_server_quits_once_after_three_seconds()
    {
        await using var rig = await OnlineRig.StartAsync();
        rig.Enter();
        // Set after the entry, so the leave is the request that stays unanswered and the client's
        // own timeout has to end the game.
        rig.Service.Service.Common.Silent = true;
        rig.Client.LeaveRoom();
        // A second leave while the first is pending must not lead to a second quit.
        rig.Client.LeaveRoom();
        // 2.8 seconds is just short of the three-second timeout; the 0.6 below brings the total to
        // 3.4, just past it.
        rig.Play(2.8f);
        Assert.Equal(0, rig.Count("ClientMgr QuitGame"));
        rig.Play(0.6f);
        // Written as a plain condition so that a failure can print the last 30 log lines.
        Assert.True(1 == rig.Count("ClientMgr QuitGame"), string.Join("\n", rig.Log.TakeLast(30)));
        // Quitting directly after the timeout has already quit must not count again.
        rig.Client.QuitGame();
        rig.Play(1f);
        Assert.Equal(1, rig.Count("ClientMgr QuitGame"));
    }

    [Fact]
    public async Task A_kick_forces_the_player_out_and_a_leaving_player_loses_the_puppet()
    {
        await using var rig = await OnlineRig.StartAsync(s =>
        {
            OnlineRig.AddBot(s, "bob");
            OnlineRig.AddBot(s, "carol");
        });
        rig.Enter();
        rig.Until(() => rig.Room.OtherPlayers.Count == 2, "two puppets");
        rig.Service.Rooms.BotLeave(OnlineRig.RoomId, "carol");
        rig.Until(() => !rig.Room.OtherPlayers.ContainsKey("carol"), "carol's puppet to go");
        Assert.Contains(rig.Log, l => l.Contains("离开了房间", StringComparison.Ordinal));
        // The service removes alice herself, without any request from her client.
        rig.Service.Rooms.RemoveByServer(OnlineRig.RoomId, OnlineRig.Me);
        rig.Until(() => rig.Room.isForceExit, "the forced exit");
    }

    [Fact]
    public async Task Eight_players_at_fifteen_frames_while_puppets_come_and_go_lose_nothing()
    {
        await using var rig = await OnlineRig.StartAsync(s =>
        {
            // Seven bots and alice make the eight players.
            for (int i = 0; i < 7; i++) OnlineRig.AddBot(s, "bot" + i);
        });
        var errors = new List<string>();
        rig.Enter();
        rig.Until(() => rig.Room.OtherPlayers.Count == 7, "seven puppets");
        using var stop = new CancellationTokenSource();
        // Runs on another thread while the main thread plays frames, so joins and leaves fall at
        // arbitrary points between them. Only bot0 to bot2 come and go; bot3 to bot6 stay
        // throughout. The seed fixes the choices and pauses, not how the threads interleave.
        var churn = Task.Run(() =>
        {
            var rnd = new Random(7);
            while (!stop.IsCancellationRequested)
            {
                string bot = "bot" + rnd.Next(3);
                rig.Service.Rooms.BotLeave(OnlineRig.RoomId, bot);
                Thread.Sleep(rnd.Next(5, 40));
                OnlineRig.AddBot(rig.Service, bot);
                Thread.Sleep(rnd.Next(5, 40));
            }
        });
        rig.Play(3f);
        stop.Cancel();
        // Awaiting the loop brings out an exception thrown in it and makes sure the member list
        // has stopped changing before the two sides are compared.
        await churn;
        for (int i = 0; i < 3; i++) OnlineRig.AddBot(rig.Service, "bot" + i);
        // A puppet without a target has received no pose yet, so this also proves that frames
        // reach the ones created again after a leave.
        rig.Until(() => rig.Room.OtherPlayers.Count == 7 && rig.Room.OtherPlayers.Values.All(p => p.TryGetTarget(out _, out _)), "seven puppets with targets");
        Assert.DoesNotContain(rig.Log, l => l.Contains("Error:", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
        // Both sides are sorted because their orders need not agree, and alice is taken out
        // because she has no puppet of herself.
        Assert.Equal(rig.Service.Rooms.Find(OnlineRig.RoomId)!.Snapshot().PlayerList.Select(p => p.Id).Where(id => id != OnlineRig.Me).OrderBy(x => x),
            rig.Room.OtherPlayers.Keys.OrderBy(x => x));
    }
}
