/*
 * Follows a room attribute, the full-room switch, from the service to the props on a player's
 * stage, and checks two of ClientMgr's test operations. The first test plays a whole room through
 * OnlineRig: alice enters, bots fill the seats, and pushes from the service flip the prop marked
 * isFullCtr. The others need no network: one hands replies straight to OnServerRsp, the other
 * reads back the answer of CreateTestImageRsp. Throughout, the marked prop's activeSelf is the
 * sign that an attribute was applied.
 */
using Newtonsoft.Json;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Online;

/// <summary>The room's own attributes, and the room client's test entry points, against the local room service.</summary>
public sealed class RoomAttrTests
{
    /// <summary>A stage with a prop the full-room switch flips and one it leaves alone.</summary>
    private static (GameObject marked, GameObject plain) FullRoomProps()
    {
        var stage = new GameObject("Stage").AddComponent<StageData>();
        var marked = new GameObject("marked", stage.transform);
        marked.AddComponent<CommonCtrBehaviour>().isFullCtr = true;
        var plain = new GameObject("plain", stage.transform);
        plain.AddComponent<CommonCtrBehaviour>();
        return (marked, plain);
    }

    /// <summary>
    /// The data field is JSON text inside the attribute, so the switch is serialised here and then
    /// again with whatever carries it.
    /// </summary>
    private static RoomAttr Switch(int status) => new() { type = 1, data = JsonConvert.SerializeObject(new SwitchData { status = status }) };

    [Fact]
    public async Task The_rooms_full_room_attribute_flips_the_marked_props_and_its_clearing_flips_them_back()
    {
        await using var rig = await OnlineRig.StartAsync();
        var (marked, plain) = FullRoomProps();
        rig.Enter();
        OnlineRig.AddBot(rig.Service, "bob");
        rig.Until(() => rig.Room.OtherPlayers.ContainsKey("bob"), "bob's puppet");
        // Taken after entry, so that the one request made by TestJoinRoom further down brings the
        // count to initAnswers + 1.
        int initAnswers = rig.Service.Game.Counts.GetValueOrDefault(6);
        void RoomSays(int status)
        {
            // Stored before the push, because PushRoomAttrs is given only the room and not the new
            // value.
            rig.Service.Game.SetRoomAttr(OnlineRig.RoomId, 1, new SwitchData { status = status });
            rig.Service.Rooms.PushRoomAttrs(OnlineRig.RoomId);
        }

        // Alice's own attribute request goes out as message type 5 with the attribute.
        int updates = rig.Service.Game.Counts.GetValueOrDefault(5);
        rig.Client.SendRoomAttr(Switch(1));
        rig.Until(() => rig.Service.Game.Counts.GetValueOrDefault(5) == updates + 1, "alice's attribute request");
        // Sending the request changes nothing on alice's own stage; the prop waits for the room's
        // push.
        Assert.True(marked.activeSelf);

        // A member cannot set the switch; the room filling up to its eight seats does: alice's marked prop flips, the other stays.
        rig.Service.Rooms.BotPacket(OnlineRig.RoomId, "bob", JsonConvert.SerializeObject(new RoomAttrReq { msgType = 8, fromPlayerId = "bob", mapId = OnlineRig.MapId, roomAttrs = { Switch(1) } }));
        // Alice, bob and these six make the eight that fill the room.
        for (int i = 0; i < 6; i++) OnlineRig.AddBot(rig.Service, "bot" + i);
        rig.Until(() => !marked.activeSelf, "the room's attribute push flipping the marked prop");
        Assert.True(plain.activeSelf);
        RoomSays(1);
        // The same status pushed twice must not toggle the prop back; half a second gives a wrong
        // flip time to show.
        rig.Play(0.5f);
        Assert.False(marked.activeSelf);

        // No longer full: the prop flips back, and a later full room flips it again.
        RoomSays(0);
        rig.Until(() => marked.activeSelf, "the room no longer full flipping the prop back");
        Assert.Equal(0, CommonCtrManager.Instance.fullState);
        RoomSays(1);
        rig.Until(() => !marked.activeSelf, "the room full again");

        // A player asking for the room's state later gets the attribute with it: the props are reset and the switch opens afresh.
        rig.Client.TestJoinRoom();
        // The prop is compared once per check, between frames, so a change undone within one frame
        // is not counted. The wait ends when the service has counted one more request and exactly
        // one flip has been seen; a second flip before that would make it time out.
        int flips = 0;
        bool last = marked.activeSelf;
        rig.Until(() =>
        {
            if (marked.activeSelf != last) { flips++; last = marked.activeSelf; }
            return rig.Service.Game.Counts.GetValueOrDefault(6) == initAnswers + 1 && flips == 1;
        }, "the initial answer with the attribute, which opens the switch afresh");
        Assert.Equal(1, CommonCtrManager.Instance.fullState);
    }

    /// <summary>
    /// Each row holds a name, the reply code, the reply, and 1 or 0 for whether the marked prop
    /// must flip. The failed reply carries the same valid packet as the first row, so only its code
    /// can turn it away. The garbled packet must not throw, since an exception would fail the test.
    /// </summary>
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
        var (marked, _) = FullRoomProps();
        new GameObject("GameController").AddComponent<GameController>();
        var client = new GameObject("ClientMgr").AddComponent<ClientMgr>();
        // No frame is stepped afterwards, so a valid attribute has to take effect within this
        // call.
        client.OnServerRsp(code, reply);
        Assert.True((updates == 1) == !marked.activeSelf, what);
        // Handlers and class instances are static, so they are dropped here to keep them from
        // reaching the next case.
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
        // The avatar list is JSON text inside the answer's data field, hence the second parse. The
        // profiles must come back in the order the ids were given.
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
