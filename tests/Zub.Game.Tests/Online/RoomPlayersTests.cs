/*
 * Runs alice's client against a local room service that also plays the second player, bob. Each
 * test starts the rig, builds the UI, enters the room and adds bob, then waits for his puppet to
 * be in OtherPlayers, since the later steps build on his being there. From then on packets are put
 * in under bob's name, and Until polls for their effect because delivery takes no fixed number of
 * frames. Play runs a set time instead, where a check is about motion or about nothing more
 * happening.
 */
using System.Numerics;
using Newtonsoft.Json;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Online;

/// <summary>What alice sees of another player of her room, bob, through the local room service: banners, his named puppet, his walk, bubble and hop.</summary>
public sealed class RoomPlayersTests
{
    /// <summary>
    /// The packet goes in as JSON at the room service, so it reaches alice by way of the room and
    /// not by a direct call on her client.
    /// </summary>
    private static void Say(OnlineRig rig, object packet) =>
        rig.Service.Rooms.BotPacket(OnlineRig.RoomId, "bob", JsonConvert.SerializeObject(packet));

    /// <summary>
    /// The status is serialised into info, and Say serialises the packet around it again, so the
    /// receiver has to parse a JSON string inside the JSON.
    /// </summary>
    private static SendStatusData Status(SendStatus status) =>
        new() { fromPlayerId = "bob", info = JsonConvert.SerializeObject(new SendStatusInfo { type = status }) };

    /// <summary>
    /// A banner that is absent, hidden, faded to alpha 0 or headed by another name counts as not
    /// showing. Comparing the text alone would also accept a line left in a banner that has already
    /// faded out.
    /// </summary>
    private static bool Shows(string content) =>
        RoomChatPanel.Instance is { } banner && banner.gameObject.activeInHierarchy && banner.m_ChatContent!.text == content
        && banner.m_PlayerName!.text == "nick-bob" && banner.m_ChatContent.color.a > 0f;

    [Fact]
    public async Task Bobs_join_chat_trap_and_hop_reach_alices_screen_and_his_named_puppet_walks()
    {
        await using var rig = await OnlineRig.StartAsync();
        GameUI.Build();
        rig.Enter();
        OnlineRig.AddBot(rig.Service, "bob");
        rig.Until(() => rig.Room.OtherPlayers.ContainsKey("bob") && Shows(OnlineRoomClient.JoinedText), "bob's puppet and the join banner");

        var puppet = rig.Room.OtherPlayers["bob"];
        var figure = puppet.transform.Find("Player")!.gameObject;
        var nick = AvatarTags.Nick(figure)!;
        Assert.True(nick.gameObject.activeInHierarchy);
        Assert.Equal("nick-bob", nick.text);

        // Bob's frames walk him along x: the puppet moves and its animator walks.
        rig.Until(() => puppet.TryGetTarget(out _, out _), "bob's first frame");
        // The start is read only once the puppet has a target, so the 0.6 seconds below are spent
        // walking and not waiting for bob's first frame.
        var start = puppet.transform.position;
        rig.Play(0.6f);
        var animator = figure.GetComponentInChildren<Animator>(true)!;
        Assert.True(animator.GetBool(AvatarClips.IsMoving));
        Assert.True(animator.GetBool(AvatarClips.IsGround));
        Assert.True(Vector3.Distance(start, puppet.transform.position) > 0.3f, "the puppet moved from " + start + " to " + puppet.transform.position);

        Say(rig, new TextChatData { msgType = 2, fromPlayerId = "bob", content = "hello alice" });
        rig.Until(() => Shows("hello alice"), "bob's chat in the banner");
        var bubble = figure.transform.Find(AvatarTags.ChatAxisName)!;
        Assert.True(bubble.gameObject.activeInHierarchy);
        Assert.Equal("hello alice", bubble.GetComponentInChildren<TextMesh>()!.text);

        Say(rig, Status(SendStatus.TouchTrap));
        rig.Until(() => Shows(ClientMgr.TrapText), "bob's trap in the banner");

        // The hop lifts the figure inside its puppet, so its height is taken in local coordinates,
        // where the puppet's own movement does not count.
        float rest = figure.transform.localPosition.Y;
        Say(rig, Status(SendStatus.JumpOnBoard));
        // jumptween is set while a hop runs and null once it is over, so it serves to wait for
        // both ends of the hop.
        rig.Until(() => puppet.jumptween != null, "bob's hop");
        Assert.Equal(CommonPlayerController.HopState, animator.GetCurrentStateName(AvatarClips.BodyLayer));
        rig.Play(0.3f);
        Assert.True(figure.transform.localPosition.Y > rest + 0.5f, "the figure rose");
        rig.Until(() => puppet.jumptween == null, "the hop's end");
        Assert.Equal(rest, figure.transform.localPosition.Y, 3);

        rig.Service.Rooms.BotLeave(OnlineRig.RoomId, "bob");
        rig.Until(() => Shows(OnlineRoomClient.LeftText) && !rig.Room.OtherPlayers.ContainsKey("bob"), "the leave banner");
    }

    [Fact]
    public async Task The_rooms_collect_switch_reply_flips_the_collect_props_and_the_shown_scene_names_a_test_environment()
    {
        await using var rig = await OnlineRig.StartAsync();
        GameUI.Build();
        // Set before the room is entered, so the build type is in place by the time the scene
        // counts as shown.
        rig.Game.packetType = GameController.PacketType.Pre;
        var stage = new GameObject("Stage").AddComponent<StageData>();
        var opened = new GameObject("opened-by-stars", stage.transform);
        opened.AddComponent<CollectCtrBehaviour>();
        rig.Enter();
        OnlineRig.AddBot(rig.Service, "bob");
        rig.Until(() => rig.Room.OtherPlayers.ContainsKey("bob"), "bob's puppet");

        // The first prop answer tells the host the scene is shown; a second later the test build says which one it is.
        rig.Until(() => Toaster.toaster is { IsShowing: true, textField.text: ClientMgr.PreEnvironmentToast }, "the environment toast");
        // The extra 5.5 seconds give a repeated request time to turn up: over the whole run the
        // host may be asked for the game info once only.
        rig.Play(5.5f);
        Assert.Equal(1, rig.Bridge.MapHost!.Methods.Count(m => m == "getGameInfo"));

        // Bob collected the last star: the room answers everyone with the collect switch, and alice's collect prop flips once.
        var item = new UpdateLogicItem { id = "", type = (int)GameItemType.CollectSwitch, data = JsonConvert.SerializeObject(new CollectSwitchData { status = 1, count = 2 }) };
        Say(rig, new UpdateLogicReq { fromPlayerId = "bob", mapId = OnlineRig.MapId, items = [item] });
        rig.Until(() => !opened.activeSelf, "the collect switch from the room's answer");
        // The same switch again: a handler that toggled on each answer would turn the prop back on
        // here. Success changes nothing, so there is no condition to wait for and half a second is
        // played instead.
        Say(rig, new UpdateLogicReq { fromPlayerId = "bob", mapId = OnlineRig.MapId, items = [item] });
        rig.Play(0.5f);
        Assert.False(opened.activeSelf);
    }
}
