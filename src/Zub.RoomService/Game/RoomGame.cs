using System.Collections.Concurrent;
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using ZubEngine.NetEngine;

namespace Zub.RoomService.Game;

/// <summary>
/// The room server's game layer: the JSON packets that players send as room chat. Each request is
/// answered with a server packet wrapped for the room-chat push: chat, emotes, statuses and prop updates
/// go to every player of the room, the sender included; an initial-state request goes back to its sender
/// with the logic state the room keeps for that map. Unknown or unreadable requests are answered to the
/// sender alone with a non-zero code, never relayed.
/// </summary>
public sealed class RoomGame
{
    public const int BadPacket = 1;

    /// <summary>The answer to a player's attribute change: the room's attributes are the service's to set.</summary>
    public const int AttrsNotAllowed = 20004;

    /// <summary>Attribute 1: the full-room switch (<c>{"status": 1}</c> while the room is full).</summary>
    public const int FullSwitch = 1;

    /// <summary>Attribute 2: a player's own spawn point index (<c>{"index": n}</c>, 1 the first point).</summary>
    public const int SpawnIndex = 2;

    // room id -> map id -> prop id -> the item's JSON (the latest state of each prop)
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<string, ConcurrentDictionary<string, JObject>>> logic = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<int, JObject>> attrs = new(StringComparer.Ordinal);
    // (room id, player id) -> attributes that only that player is told (its spawn index)
    private readonly ConcurrentDictionary<(string Room, string Player), ConcurrentDictionary<int, JObject>> playerAttrs = new();
    private readonly Random random = new();

    /// <summary>Relayed packets answered so far, by message type.</summary>
    public ConcurrentDictionary<int, int> Counts { get; } = new();

    /// <summary>One delivery: the receivers and the room-chat text they get.</summary>
    public readonly record struct Delivery(IReadOnlyList<string> To, string Msg);

    /// <summary>Sets a room attribute (the full-room switch) that every initial answer carries.</summary>
    public void SetRoomAttr(string roomId, int type, object data) =>
        attrs.GetOrAdd(roomId, _ => new())[type] = Attr(type, data);

    /// <summary>Sets an attribute of one player (its spawn index) that only that player's initial answers carry.</summary>
    public void SetPlayerAttr(string roomId, string playerId, int type, object data) =>
        playerAttrs.GetOrAdd((roomId, playerId), _ => new())[type] = Attr(type, data);

    /// <summary>Forgets one player's attributes (the player left the room).</summary>
    public void ForgetPlayer(string roomId, string playerId) => playerAttrs.TryRemove((roomId, playerId), out _);

    /// <summary>The prop states kept for one room and map (prop id to the item's JSON).</summary>
    public IReadOnlyDictionary<string, JObject> LogicOf(string roomId, string mapId) =>
        logic.TryGetValue(roomId, out var maps) && maps.TryGetValue(mapId, out var props) ? props : new Dictionary<string, JObject>();

    /// <summary>Forgets a room's state (the room is gone).</summary>
    public void Forget(string roomId)
    {
        logic.TryRemove(roomId, out _);
        attrs.TryRemove(roomId, out _);
        foreach (var key in playerAttrs.Keys)
            if (key.Room == roomId) playerAttrs.TryRemove(key, out _);
    }

    /// <summary>Answers one request sent by <paramref name="sender"/> (stamped by the service) in a room with these members.</summary>
    public IReadOnlyList<Delivery> Handle(string roomId, string sender, string msg, IReadOnlyList<string> members)
    {
        try
        {
            return Answer(roomId, sender, JObject.Parse(msg), members);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidCastException or ArgumentException or OverflowException or InvalidOperationException)
        {
            // A field of the wrong kind (an object where text belongs, a word where a number does) reads as unreadable too.
            return [new Delivery([sender], Wrap(0, Packet(BadPacket, "unreadable packet", 0, "")))];
        }
    }

    private IReadOnlyList<Delivery> Answer(string roomId, string sender, JObject req, IReadOnlyList<string> members)
    {
        int type = (int?)req["msgType"] ?? 0;
        Counts.AddOrUpdate(type, 1, (_, n) => n + 1);
        switch (type)
        {
            case 2:
            case 4:
            {
                var content = new JObject
                {
                    ["msgType"] = type,
                    ["playerId"] = sender,
                    ["text"] = (string?)req["content"] ?? "",
                    ["random"] = type == 4 ? Variant((string?)req["extra"]) : null,
                };
                return [new Delivery(members, Wrap(type, Packet(0, "", type, content.ToString(Formatting.None))))];
            }
            case 5:
            {
                string mapId = (string?)req["mapId"] ?? "";
                var items = req["items"] as JArray ?? [];
                var props = logic.GetOrAdd(roomId, _ => new(StringComparer.Ordinal)).GetOrAdd(mapId, _ => new(StringComparer.Ordinal));
                foreach (var item in items.OfType<JObject>()) props[((string?)item["id"] ?? "") + "#" + ((int?)item["type"] ?? 0)] = item;
                var rsp = new JObject { ["mapId"] = mapId, ["items"] = items };
                return [new Delivery(members, Wrap(type, Packet(0, "", type, rsp.ToString(Formatting.None))))];
            }
            case 6:
            {
                string mapId = (string?)req["mapId"] ?? "";
                var rsp = new JObject
                {
                    ["msgType"] = 6,
                    ["items"] = new JArray(LogicOf(roomId, mapId).Values.Select(v => v.DeepClone())),
                    ["roomAttrs"] = new JArray(AttrsOf(roomId).Concat(AttrsOf(roomId, sender))),
                };
                return [new Delivery([sender], Wrap(type, Packet(0, "", type, rsp.ToString(Formatting.None))))];
            }
            case 8:
                // The room's state is the service's: no member opens the full-room switch or picks a spawn point for anyone.
                return [new Delivery([sender], Wrap(type, Packet(AttrsNotAllowed, "room attributes are set by the room", type, "")))];
            case 7:
            {
                var back = new JObject { ["playerId"] = sender, ["info"] = (string?)req["info"] };
                return [new Delivery(members, Wrap(type, Packet(0, "", type, back.ToString(Formatting.None))))];
            }
            default:
                return [new Delivery([sender], Wrap(type, Packet(BadPacket, "unknown message type " + type.ToString(CultureInfo.InvariantCulture), type, "")))];
        }
    }

    /// <summary>A room-attribute push (message type 8) of the room's attributes for every member.</summary>
    public Delivery AttrPush(string roomId, IReadOnlyList<string> members) => AttrDelivery(members, AttrsOf(roomId));

    /// <summary>A room-attribute push of one player's own attributes, for that player alone.</summary>
    public Delivery PlayerAttrPush(string roomId, string playerId) => AttrDelivery([playerId], AttrsOf(roomId, playerId));

    private static Delivery AttrDelivery(IReadOnlyList<string> to, IEnumerable<JToken> list)
    {
        var rsp = new JObject { ["mapId"] = "", ["roomAttrs"] = new JArray(list) };
        return new Delivery(to, Wrap(8, Packet(0, "", 8, rsp.ToString(Formatting.None))));
    }

    private IEnumerable<JToken> AttrsOf(string roomId) => Copies(attrs.GetValueOrDefault(roomId));

    private IEnumerable<JToken> AttrsOf(string roomId, string playerId) => Copies(playerAttrs.GetValueOrDefault((roomId, playerId)));

    private static List<JToken> Copies(ConcurrentDictionary<int, JObject>? kept) =>
        kept == null ? [] : kept.OrderBy(kv => kv.Key).Select(kv => kv.Value.DeepClone()).ToList();

    private static JObject Attr(int type, object data) => new() { ["type"] = type, ["data"] = JsonConvert.SerializeObject(data) };

    // The variant every client plays: one of the emote's variants when it has some.
    private string? Variant(string? extra)
    {
        if (!int.TryParse(extra, NumberStyles.Integer, CultureInfo.InvariantCulture, out int count) || count <= 0) return null;
        lock (random) return (random.Next(count) + 1).ToString(CultureInfo.InvariantCulture);
    }

    private static string Packet(int retcode, string rmsg, int msgType, string content) =>
        new JObject { ["retcode"] = retcode, ["rmsg"] = rmsg, ["msgType"] = msgType, ["content"] = content }.ToString(Formatting.None);

    private static string Wrap(int msgType, string packet) =>
        new JObject { ["msgType"] = msgType, ["data"] = packet, ["requestSeq"] = "" }.ToString(Formatting.None);
}
