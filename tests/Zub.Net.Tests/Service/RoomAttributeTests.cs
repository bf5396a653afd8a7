using Newtonsoft.Json.Linq;
using Xunit;
using Zub.RoomService.Game;
using ZubEngine.NetEngine;
using static Zub.Net.Tests.Service.ServiceRig;

namespace Zub.Net.Tests.Service;

/// <summary>The room's attributes as the service keeps them: the full-room switch follows the seats, each player has its own spawn index, and no member sets either.</summary>
public sealed class RoomAttributeTests
{
    private const string Room = "r1";

    [Fact]
    public async Task The_full_room_switch_follows_the_seats_and_every_player_gets_a_spawn_index_of_its_own()
    {
        await using var rig = await StartAsync();
        var players = new List<RawPeer>();
        for (int i = 0; i < 7; i++) players.Add(await rig.EnteredAsync("p" + i, Room));

        // Seven of eight seats: the initial state says "not full", and each player's own index is distinct.
        var indices = new List<int>();
        foreach (var p in players)
        {
            var init = await InitialAsync(p);
            Assert.Equal(0, Status(init));
            indices.Add(Index(init));
        }
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], indices);
        Assert.All(players, p => Assert.DoesNotContain(AttrPushes(p), a => a.ContainsKey(RoomGame.FullSwitch)));

        // The eighth: everyone is pushed the switch on; the newcomer is pushed its own index too.
        players.Add(await rig.EnteredAsync("p7", Room));
        foreach (var p in players) await Until(() => AttrPushes(p).Any(a => a.GetValueOrDefault(RoomGame.FullSwitch) is { } s && (int)s["status"]! == 1), p.Player + " told the room is full");
        await Until(() => AttrPushes(players[7]).Any(a => a.GetValueOrDefault(RoomGame.SpawnIndex) is { } s && (int)s["index"]! == 8), "p7's index");
        Assert.Equal(1, Status(await InitialAsync(players[0])));

        // A member tries to switch it off for everyone and to take another's spawn point: refused to it alone.
        int before = AttrPushes(players[1]).Count;
        var refused = await AskPacketAsync(players[0], new JObject
        {
            ["msgType"] = 8, ["fromPlayerId"] = "p0", ["mapId"] = "M",
            ["roomAttrs"] = new JArray(Attr(RoomGame.FullSwitch, "{\"status\":0}"), Attr(RoomGame.SpawnIndex, "{\"index\":2}")),
        }, 8);
        Assert.Equal(RoomGame.AttrsNotAllowed, (int)refused["retcode"]!);
        Assert.Equal((1, 1), (Status(await InitialAsync(players[0])), Index(await InitialAsync(players[0]))));
        await Task.Delay(200);
        Assert.Equal(before, AttrPushes(players[1]).Count);

        // One leaves: the switch goes off for those left; the next newcomer takes the freed index, and the room is full again.
        Assert.Equal(0, (await players[3].AskAsync(2002, new LeaveRoomReq { RoomId = Room })).ErrCode);
        await Until(() => AttrPushes(players[0]).Any(a => a.GetValueOrDefault(RoomGame.FullSwitch) is { } s && (int)s["status"]! == 0), "the switch off after a leave");
        var late = await rig.EnteredAsync("p8", Room);
        Assert.Equal(4, Index(await InitialAsync(late)));
        Assert.Equal(1, Status(await InitialAsync(late)));
    }

    private static JObject Attr(int type, string data) => new() { ["type"] = type, ["data"] = data };

    /// <summary>The attributes of a player's initial answer, by type.</summary>
    private static async Task<Dictionary<int, JObject>> InitialAsync(RawPeer peer)
    {
        var answer = await AskPacketAsync(peer, new JObject { ["msgType"] = 6, ["fromPlayerId"] = peer.Player, ["mapId"] = "M", ["roomId"] = Room }, 6);
        return Attrs(JObject.Parse((string)answer["content"]!)["roomAttrs"]);
    }

    private static int Status(Dictionary<int, JObject> attrs) => (int)attrs[RoomGame.FullSwitch]["status"]!;

    private static int Index(Dictionary<int, JObject> attrs) => (int)attrs[RoomGame.SpawnIndex]["index"]!;

    /// <summary>Sends a game packet as room chat and waits for the next server packet of <paramref name="type"/> it is answered with.</summary>
    private static async Task<JObject> AskPacketAsync(RawPeer peer, JObject packet, int type)
    {
        int seen = Packets(peer).Count(p => (int)p["msgType"]! == type);
        Assert.Equal(0, (await peer.AskAsync(2012, new SendToClientReq { RoomId = Room, Msg = packet.ToString(Newtonsoft.Json.Formatting.None), RecvPlayerList = { peer.Player } })).ErrCode);
        await Until(() => Packets(peer).Count(p => (int)p["msgType"]! == type) > seen, "the answer of type " + type);
        return Packets(peer).Where(p => (int)p["msgType"]! == type).ElementAt(seen);
    }

    /// <summary>Every server packet pushed to a peer as room chat, in order.</summary>
    private static List<JObject> Packets(RawPeer peer) =>
        peer.PushesOf<RecvFromClientBst>(ServerSendClientBstType.EPushTypeRoomChat)
            .Select(b => JObject.Parse((string)JObject.Parse(b.Msg)["data"]!)).ToList();

    /// <summary>The attribute pushes (type 8, success) a peer got, each by attribute type.</summary>
    private static List<Dictionary<int, JObject>> AttrPushes(RawPeer peer) =>
        Packets(peer).Where(p => (int)p["msgType"]! == 8 && (int)p["retcode"]! == 0)
            .Select(p => Attrs(JObject.Parse((string)p["content"]!)["roomAttrs"])).ToList();

    private static Dictionary<int, JObject> Attrs(JToken? list) =>
        (list as JArray ?? []).OfType<JObject>().ToDictionary(a => (int)a["type"]!, a => JObject.Parse((string)a["data"]!));
}
