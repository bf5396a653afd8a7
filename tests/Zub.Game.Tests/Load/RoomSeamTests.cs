/*
 * Checks what ClientMgr puts into its room packets and when it holds them back. The constructor
 * builds a GameController with map "map-9" and room mode 0, and the tests then register a
 * RecordingRoom as the IRoomClient seam, or leave it out. Calls on the client end up as JSON in
 * room.Sent, which is parsed and compared, while host calls, log lines and toasts are read from
 * the BridgeRig. Messages and singletons are shared between tests, so Dispose clears them.
 */
using Newtonsoft.Json;
using Xunit;
using Zub.Engine;
using Zub.Game.Tests.Host;

namespace Zub.Game.Tests.Load;

/// <summary>The multiplayer client's seam: the packets it builds for a room, and what it does with no room.</summary>
public sealed class RoomSeamTests : IDisposable
{
    private readonly BridgeRig rig = new();
    private readonly GameController gc;

    public RoomSeamTests()
    {
        MessageHelper.Cleanup();
        gc = new GameObject("GameController").AddComponent<GameController>();
        gc.gameInfo = new GameInfo { DIYMapId = "map-9" };
        gc.onLineDataInfo = new OnLineDataInfo { roomMode = 0 };
    }

    public void Dispose()
    {
        MessageHelper.Cleanup();
        ClassInstanceManager.Release();
        rig.Dispose();
    }

    private static ClientMgr NewClient() => new GameObject("ClientMgr").AddComponent<ClientMgr>();

    [Fact]
    public void Without_a_room_nothing_is_sent_and_a_room_request_shows_the_map_at_once()
    {
        var client = NewClient();
        // A guest in room mode 0 counts as online, as the status test relies on, so here it is the
        // missing room and not the play mode that the calls have to cope with.
        gc.isGuest = true;
        client.SendUpdateLogic("5", GameItemType.Switch, new SwitchData { status = 1 });
        client.SendBroadcastStatus(SendStatus.TouchTrap);
        client.OpenShareRoomDialog();
        Assert.Null(client.GetPlayerNodeById("someone"));

        // With no room to ask, the client sets isCallShowFrame and asks the map host for
        // getGameInfo, its sole call in this test, as the three calls above reach the host with
        // nothing.
        client.GetSessionInfo();
        Assert.True(client.isCallShowFrame);
        Assert.Equal(new[] { "getGameInfo" }, rig.MapHost!.Methods);
    }

    [Fact]
    public void Prop_updates_are_relayed_with_the_map_and_sender_and_a_refusal_is_toasted()
    {
        // Any code but 0 would do as a refusal here; 3 is easy to find again in the log lines and
        // toasts.
        var room = new RecordingRoom { AnswerCode = 3 };
        Seams.Register<IRoomClient>(room);
        var client = NewClient();
        var lines = new List<(EngineLog.Level Level, string Text)>();
        var sink = EngineLog.Sink;
        // The new sink notes each line and hands it on to the earlier one, so the rig's own log
        // still fills. The sink is static, hence the finally block that puts it back even when a
        // send throws.
        EngineLog.Sink = (level, text) => { lines.Add((level, text)); sink(level, text); };
        Logger.IsDebug = true;
        try
        {
            client.SendUpdateLogic("5", GameItemType.Switch, new SwitchData { status = 1 });
            client.SendUpdateLogic("", GameItemType.CollectSwitch, null);
            client.SendUpdateLogicList(Array.Empty<UpdateLogicItem>());
            client.SendUpdateLogicList([new UpdateLogicItem { id = "7", type = 1023, data = "{\"status\":1}" }]);
            client.SendRoomAttr(new RoomAttr { type = 1, data = "{\"status\":1}" });
        }
        finally
        {
            EngineLog.Sink = sink;
            Logger.IsDebug = false;
        }

        // Every answer is logged under its sender's own line, a refusal again as an error; an empty list is an error and sends nothing.
        int Count(EngineLog.Level level, string start) => lines.Count(l => l.Level == level && l.Text.StartsWith(start, StringComparison.Ordinal));
        // The space after the method name matters: "SendUpdateLogic Code" does not match
        // "SendUpdateLogicList Code", so the two calls to SendUpdateLogic are counted apart from
        // the list call.
        Assert.Equal(2, Count(EngineLog.Level.Info, "ClientMgr SendUpdateLogic Code:3"));
        Assert.Equal(2, Count(EngineLog.Level.Error, "ClientMgr SendUpdateLogic Error Code = 3"));
        Assert.Equal(1, Count(EngineLog.Level.Error, "ClientMgr SendUpdateLogicList itemList is empty"));
        Assert.Equal((1, 1), (Count(EngineLog.Level.Info, "ClientMgr SendUpdateLogicList Code:3"), Count(EngineLog.Level.Error, "ClientMgr SendUpdateLogicList Error Code = 3")));
        Assert.Equal((1, 1), (Count(EngineLog.Level.Info, "ClientMgr SendRoomAttr Code:3"), Count(EngineLog.Level.Error, "ClientMgr SendRoomAttr Error Code = 3")));
        // Five calls gave four packets, because the empty list sent nothing: 0 and 1 are the
        // single updates, 2 is the list and 3 the room attribute.
        Assert.Equal(5, JsonConvert.DeserializeObject<RoomAttrReq>(room.Sent[3])!.msgType);
        // Drops the list and attribute packets, which leaves the two single updates for the checks
        // below.
        room.Sent.RemoveRange(2, 2);

        Assert.Equal(2, room.Sent.Count);
        var first = JsonConvert.DeserializeObject<UpdateLogicReq>(room.Sent[0])!;
        Assert.Equal((5, "p1", "map-9"), (first.msgType, first.fromPlayerId, first.mapId));
        var item = Assert.Single(first.items);
        // GameItemType.Switch travels as the number 1018, and the data object as a JSON string
        // inside the packet, so it has to be compared as text.
        Assert.Equal(("5", 1018, "{\"status\":1}"), (item.id, item.type, item.data));
        // Null data goes out as an empty string, not as null.
        Assert.Equal("", JsonConvert.DeserializeObject<UpdateLogicReq>(room.Sent[1])!.items[0].data);
        // One toast for each refused packet: two single updates, one list and one attribute. The
        // empty list adds none.
        Assert.Equal(4, rig.Log.Count(l => l == ClientMgr.RequestFailedToast + "3"));
    }

    [Fact]
    public void Status_is_relayed_only_in_online_play_and_typing_ends_with_the_hosts_update()
    {
        var room = new RecordingRoom();
        Seams.Register<IRoomClient>(room);
        var client = NewClient();
        client.SendBroadcastStatus(SendStatus.TouchTrap); // editing: not online
        Assert.Empty(room.Sent);

        gc.isGuest = true;
        client.SendPlayerTypeStatus(true);
        var status = JsonConvert.DeserializeObject<SendStatusData>(room.Sent.Single())!;
        var info = JsonConvert.DeserializeObject<SendStatusInfo>(status.info)!;
        // The flag runs against its name: typing that begins is sent as isStart 0, and the stop
        // packet below carries 1. The status is nested three deep, each level a JSON string within
        // the one above.
        Assert.Equal((7, SendStatus.TypeStatus, 0), (status.msgType, info.type, JsonConvert.DeserializeObject<TypeStatusInfo>(info.infoJson!)!.isStart));

        // The envelope is written with FlatJson, but its data is a string made by JsonConvert;
        // updateType 1 is the update that makes the client report the end of typing.
        rig.HostSends("ReceiveMessageFromClient", FlatJson.ToJson(new ClientResponse
        {
            funcName = MobileInterface.onUpdateDataAction, isSuccess = 1, data = JsonConvert.SerializeObject(new UpdateDataParam { updateType = 1 }),
        }));
        rig.Frames(2);
        Assert.Equal(2, room.Sent.Count);
        var stop = JsonConvert.DeserializeObject<SendStatusInfo>(JsonConvert.DeserializeObject<SendStatusData>(room.Sent[1])!.info)!;
        Assert.Equal(1, JsonConvert.DeserializeObject<TypeStatusInfo>(stop.infoJson!)!.isStart);

        client.SendBroadcastStatus(SendStatus.StopLoopMove, "{\"k\":1}");
        // A text passed as the second argument goes into infoJson unchanged.
        Assert.Equal("{\"k\":1}", JsonConvert.DeserializeObject<SendStatusInfo>(JsonConvert.DeserializeObject<SendStatusData>(room.Sent[2])!.info)!.infoJson);
        // Takes the third packet out again, so that a count of 2 at the end means the last status
        // was not sent.
        room.Sent.RemoveAt(2);

        gc.onLineDataInfo!.roomMode = 3; // a guest without a room is not online
        client.SendBroadcastStatus(SendStatus.CollectStarDone);
        Assert.Equal(2, room.Sent.Count);
    }
}
