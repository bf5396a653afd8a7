using Newtonsoft.Json;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Online;

/// <summary>Room attributes sent by a player, and the room client's test entry points, against the local room service.</summary>
public sealed class RoomAttrTests
{
    private sealed class FullRoom : IRoomPropLogic
    {
        public readonly List<(int status, bool isInit)> Updates = new();
        public void OnInitCollect() { }
        public void OpenCollectSwitch(int gameItemType) { }
        public void OnUpdateFullRoom(int status, bool isInit) => Updates.Add((status, isInit));
    }

    private static RoomAttr Switch(int status) => new() { type = 1, data = JsonConvert.SerializeObject(new SwitchData { status = status }) };

    [Fact]
    public async Task A_room_attribute_goes_out_as_type_8_is_kept_by_the_room_and_reaches_every_player()
    {
        await using var rig = await OnlineRig.StartAsync();
        var logic = new FullRoom();
        Seams.Register<IRoomPropLogic>(logic);
        rig.Enter();
        OnlineRig.AddBot(rig.Service, "bob");
        rig.Until(() => rig.Room.OtherPlayers.ContainsKey("bob"), "bob's puppet");
        int initAnswers = rig.Service.Game.Counts.GetValueOrDefault(6);

        rig.Client.SendRoomAttr(Switch(1));
        rig.Until(() => logic.Updates.Contains((1, false)), "the attribute pushed back to alice");
        Assert.Equal(1, rig.Service.Game.Counts.GetValueOrDefault(8));
        var room = rig.Service.Rooms.Find(OnlineRig.RoomId)!;
        Assert.Contains(room.BotInbox, m => m.Msg.Contains("\"msgType\":8", StringComparison.Ordinal));

        // A player asking for the room's state later gets the attribute with it.
        rig.Client.TestJoinRoom();
        rig.Until(() => rig.Service.Game.Counts.GetValueOrDefault(6) == initAnswers + 1 && logic.Updates.Contains((1, true)), "the initial answer with the attribute");
    }

    public static IEnumerable<object?[]> Replies()
    {
        string Packet(int type, object content) => JsonConvert.SerializeObject(new ServerPacket { msgType = type, content = JsonConvert.SerializeObject(content) });
        var attrs = new RoomAttrRsp { roomAttrs = [Switch(1)] };
        yield return new object?[] { "a room attribute", 0, new RoomChatData { data = Packet(8, attrs) }, 1 };
        yield return new object?[] { "a failed reply", 20011, new RoomChatData { data = Packet(8, attrs) }, 0 };
        yield return new object?[] { "no packet", 0, new RoomChatData(), 0 };
        yield return new object?[] { "no reply", 0, null, 0 };
        yield return new object?[] { "a garbled packet", 0, new RoomChatData { data = "{\"msgType\":" }, 0 };
    }

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_room_chat_reply_reaches_the_handler_of_its_type_only_when_it_succeeded(string what, int code, RoomChatData? reply, int updates)
    {
        using var rig = new Host.BridgeRig();
        var logic = new FullRoom();
        Seams.Register<IRoomPropLogic>(logic);
        new GameObject("GameController").AddComponent<GameController>();
        var client = new GameObject("ClientMgr").AddComponent<ClientMgr>();
        client.OnServerRsp(code, reply);
        Assert.True(updates == logic.Updates.Count, what);
        MessageHelper.Cleanup();
        ClassInstanceManager.Release();
    }

    [Fact]
    public void The_made_up_avatar_answer_has_one_readable_profile_per_id()
    {
        using var rig = new Host.BridgeRig();
        var client = new GameObject("ClientMgr").AddComponent<ClientMgr>();
        var answer = FlatJson.FromJson<HttpResponse>(client.CreateTestImageRsp(["u1", "u2"]));
        Assert.Equal(1, answer.isSuccess);
        var images = JsonConvert.DeserializeObject<RolesImageRsp>(answer.data)!.images!;
        Assert.Equal(new[] { "u1", "u2" }, images.Select(i => i.uid));
        Assert.All(images, i =>
        {
            Assert.Equal(ClientMgrTestOperations.TestImageNick, i.nick);
            Assert.NotNull(RoleDataText.Parse(i.imageJson));
        });
        MessageHelper.Cleanup();
        ClassInstanceManager.Release();
    }
}
