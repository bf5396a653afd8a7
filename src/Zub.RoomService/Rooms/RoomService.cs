/*
 * Keeps rooms in a dictionary and answers client commands against them: Handle parses a body by
 * its command number and passes it to one private method, which returns a RoomReply. Create,
 * Enter, Join and Match each find or make a room in their own way and then share Admit. Chat ends
 * in Deliver, by way of Relay when a game layer is set, while starting frame sync, sending frames
 * and fetching them begin at FrameRoom. The bot and ByServer methods change rooms without a client
 * request. State changes under the one lock, Gate, where a copy of the room is taken; pushes go
 * out after the lock is released.
 */
using Google.Protobuf;
using ZubEngine.NetEngine;

namespace Zub.RoomServer.Rooms;

/// <summary>
/// The double's rooms: create, enter, join, match, leave, dismiss, lookup and removal with their pushes,
/// room chat delivered to the listed receivers with the sender stamped from the connection, and frame sync
/// on the relay connection (frames every 1000 / frame rate ms, every player's latest item merged), missed
/// frame fetches, bots that play along, and scripted faults of the frame stream.
/// </summary>
public sealed class RoomService : IDisposable
{
    /// <summary>
    /// These codes travel in RoomReply.ErrCode, where 0 means success and 1 a body that could not
    /// be parsed.
    /// </summary>
    public const int RoomNotFound = 20080;
    public const int RoomFull = 20012;
    /// <summary>
    /// Also the answer of StopFrameSync when the room itself does not exist.
    /// </summary>
    public const int NotInRoom = 20011;
    public const int FetchFailed = 40012;

    /// <summary>
    /// Ids are compared ordinally, so "Room-1" and "room-1" are two rooms. Read and change it only
    /// while holding Gate.
    /// </summary>
    private readonly Dictionary<string, ServiceRoom> _rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Number of the last room id made here; GetOrMake raises it before use, so the first is
    /// "room-1".
    /// </summary>
    private int _nextRoom;

    /// <summary>
    /// Guards _rooms and the state inside the rooms: Info, Common, Relay, Sessions, Bots and
    /// BotInbox. Release it before pushing to a peer, because a push may block (the double's peer
    /// waits up to five seconds) and would hold up the requests of all rooms. The lock is
    /// reentrant, so a method that holds it may call another that takes it.
    /// </summary>
    internal object Gate { get; } = new();

    /// <summary>Commands this service answers.</summary>
    public static readonly int[] Commands =
    [
        2000, 2001, 2002, 2003, 2004, 2005, 2010, 2011, 2012, 2013, 3000, 4000, 4001,
    ];

    /// <summary>Frame rate of the rooms the service makes.</summary>
    public uint FrameRate { get; set; } = 15;

    /// <summary>When false, frames are produced only by <see cref="ServiceRoom.Tick"/>.</summary>
    public bool AutoFrames { get; set; } = true;

    /// <summary>Most frames a room keeps for missed-frame fetches (the oldest go first).</summary>
    public int MaxHistory { get; set; } = 20_000;

    /// <summary>Most frames one fetch answer carries before it says it is partial.</summary>
    public int MaxFramesPerFetch { get; set; } = 2000;

    /// <summary>Time stamps of the service, ms since 1970 UTC.</summary>
    public Func<long> Clock { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>A bot's frame data for a frame id.</summary>
    public Func<string, ulong, string> BotFrameData { get; set; } = (bot, id) => bot + "," + id;

    /// <summary>Called just before each live frame push: room id, frame id, <see cref="System.Diagnostics.Stopwatch"/> time stamp.</summary>
    public Action<string, ulong, long>? FramePushed { get; set; }

    /// <summary>The game layer that answers relayed packets; without one, room chat goes to the listed receivers as it is.</summary>
    public Game.RoomGame? Game { get; set; }

    /// <summary>Entry requests still to refuse (answered with <see cref="EntryRefused"/>).</summary>
    public int RefuseEntries { get; set; }

    /// <summary>Entry requests still to leave unanswered.</summary>
    public int IgnoreEntries { get; set; }

    /// <summary>
    /// Given only by Enter, while RefuseEntries is above zero.
    /// </summary>
    public const int EntryRefused = 20013;

    /// <summary>Room lookups still to answer with <see cref="RoomNotFound"/>, whatever the room.</summary>
    public int FailLookups { get; set; }

    /// <summary>
    /// The lock covers the lookup alone. The caller gets the live room, not a copy, and the room
    /// may be dismissed at any moment after the return, so its state still has to be read under
    /// Gate or through Snapshot.
    /// </summary>
    public ServiceRoom? Find(string roomId)
    {
        lock (Gate) return _rooms.GetValueOrDefault(roomId);
    }

    /// <summary>
    /// Whether <paramref name="playerId"/> is in room <paramref name="roomId"/> now, having entered it with the game
    /// session <paramref name="sessionId"/>: what a player shows to be let into the room's voice chat.
    /// </summary>
    public bool IsMember(string roomId, string playerId, string sessionId)
    {
        // Admit stores no empty session, so an empty one can match nothing and is turned down
        // before the lock is taken.
        if (string.IsNullOrEmpty(sessionId)) return false;
        lock (Gate)
        {
            if (!_rooms.TryGetValue(roomId, out var room) || !room.HasPlayer(playerId)) return false;
            // Only Enter passes a session on to Admit. A player who came in by Create, Join or
            // Match, or a bot, has no entry here and gets false although seated in the room.
            if (!room.Sessions.TryGetValue(playerId, out var entered)) return false;
            // Compares without stopping at the first differing byte, so the time taken does not
            // tell how much of a guessed session was right. Arrays of different length give false.
            return System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
                System.Text.Encoding.UTF8.GetBytes(entered), System.Text.Encoding.UTF8.GetBytes(sessionId));
        }
    }

    /// <summary>Answers one request, or null when the command is not a room command.</summary>
    public RoomReply? Handle(int cmd, IRoomPeer peer, ByteString body, bool relay)
    {
        try
        {
            // Only the chosen arm parses the body. Null comes back for an unknown command, but
            // also from Enter when an entry is scripted to stay unanswered; DoubleRooms passes
            // that null on as no reply.
            return cmd switch
            {
                2000 => Create(peer, CreateRoomReq.Parser.ParseFrom(body)),
                2013 => Enter(peer, EnterRoomReq.Parser.ParseFrom(body)),
                2001 => Join(peer, JoinRoomReq.Parser.ParseFrom(body)),
                3000 => Match(peer, MatchRoomSimpleReq.Parser.ParseFrom(body)),
                2002 => Leave(peer, LeaveRoomReq.Parser.ParseFrom(body)),
                2003 => Dismiss(peer, DismissRoomReq.Parser.ParseFrom(body)),
                2004 => Lookup(GetRoomByRoomIdReq.Parser.ParseFrom(body)),
                2005 => Remove(peer, RemovePlayerReq.Parser.ParseFrom(body)),
                2012 => Chat(peer, SendToClientReq.Parser.ParseFrom(body)),
                2010 => StartFrameSync(peer, StartFrameSyncReq.Parser.ParseFrom(body), relay),
                2011 => StopFrameSync(StopFrameSyncReq.Parser.ParseFrom(body)),
                4000 => SendFrame(peer, SendFrameReq.Parser.ParseFrom(body), relay),
                4001 => RequestFrame(peer, RequestFrameReq.Parser.ParseFrom(body), relay),
                _ => null,
            };
        }
        catch (InvalidProtocolBufferException e)
        {
            // A malformed body becomes an ordinary reply, without a body of its own, instead of an
            // exception in the caller. Parsing comes before the command's method runs, so no room
            // has changed by then.
            return new RoomReply(1, "bad request body: " + e.Message, null);
        }
    }

    /// <summary>Puts a bot into a room (made when missing); the room's players get the join push.</summary>
    public void AddBot(string roomId, string botId, string customProfile = "")
    {
        JoinRoomBst push;
        ServiceRoom room;
        lock (Gate)
        {
            // The eight seats and the public setting count only when the room is made here; an
            // existing room keeps its own.
            room = GetOrMake(roomId, "", 8, false);
            room.AddPlayer(new PlayerInfo { Id = botId, Name = botId, CustomProfile = customProfile ?? "" });
            // Being listed in Bots makes Deliver queue chat in BotInbox instead of looking for a
            // connection, and keeps the room open when its last connected player leaves.
            room.Bots.Add(botId);
            push = new JoinRoomBst { RoomInfo = room.Info.Clone(), JoinPlayerId = botId };
        }
        room.PushAll((int)ServerSendClientBstType.EPushTypeJoinRoom, push, except: botId);
    }

    /// <summary>A bot leaves; the others get the leave push.</summary>
    public void BotLeave(string roomId, string botId)
    {
        LeaveRoomBst push;
        ServiceRoom? room;
        lock (Gate)
        {
            room = _rooms.GetValueOrDefault(roomId);
            // An unknown room, or a bot that is not in it, ends here without a push.
            if (room == null || !room.RemovePlayer(botId)) return;
            push = new LeaveRoomBst { RoomInfo = room.Info.Clone(), LeavePlayerId = botId };
        }
        room.PushAll((int)ServerSendClientBstType.EPushTypeLeaveRoom, push);
    }

    /// <summary>The room removes a player; everyone, the removed player included, gets the removal push.</summary>
    public void RemoveByServer(string roomId, string playerId)
    {
        ServiceRoom? room;
        IRoomPeer? removed = null;
        RemovePlayerBst push;
        lock (Gate)
        {
            room = _rooms.GetValueOrDefault(roomId);
            if (room == null) return;
            // Looked up before RemovePlayer, while the player is still seated, so that the
            // connection is at hand for the separate push at the end. For a bot without a
            // connection this leaves null, and only the others are told.
            room.Common.TryGetValue(playerId, out removed);
            if (!room.RemovePlayer(playerId)) return;
            push = new RemovePlayerBst { RoomInfo = room.Info.Clone(), RemovePlayerId = playerId };
        }
        room.PushAll((int)ServerSendClientBstType.EPushTypeRemovePlayer, push);
        removed?.Push((int)ServerSendClientBstType.EPushTypeRemovePlayer, push);
    }

    /// <summary>The room is dismissed by the service; its players get the dismissal push.</summary>
    public void DismissByServer(string roomId)
    {
        ServiceRoom? room;
        DismissRoomBst push;
        lock (Gate)
        {
            // Once the room is out of the dictionary no new request finds it, but the local
            // variable still holds it with its players, so the push below can reach them.
            if (!_rooms.Remove(roomId, out room)) return;
            room.StopFrames();
            push = new DismissRoomBst { RoomInfo = room.Info.Clone() };
        }
        room.PushAll((int)ServerSendClientBstType.EPushTypeDismissRoom, push);
    }

    /// <summary>Sends a room-chat push from a bot to the listed players.</summary>
    public void BotChat(string roomId, string botId, string msg, params string[] receivers)
    {
        var room = Find(roomId);
        if (room == null) return;
        Deliver(room, botId, msg, receivers);
    }

    /// <summary>A bot sends a relayed game packet, answered by the game layer as a player's would be.</summary>
    public void BotPacket(string roomId, string botId, string msg)
    {
        // Without a game layer there is nobody to answer the packet, and it is dropped; BotChat is
        // the way that needs no game layer.
        var room = Find(roomId);
        var game = Game;
        if (room == null || game == null) return;
        Relay(game, room, botId, msg);
    }

    /// <summary>
    /// Hands one message to the game layer with the ids now in the room, then delivers each answer
    /// to the receivers that answer names. One message may thus give no push or several, all
    /// carrying the sender's id. The member list is a snapshot, so somebody who leaves meanwhile
    /// may still be listed; Deliver skips ids it no longer finds.
    /// </summary>
    private void Relay(Game.RoomGame game, ServiceRoom room, string sender, string msg)
    {
        var members = room.Snapshot().PlayerList.Select(p => p.Id).ToList();
        foreach (var d in game.Handle(room.Id, sender, msg, members)) Deliver(room, sender, d.Msg, d.To);
    }

    /// <summary>Pushes the room's attributes (message type 8) to its players.</summary>
    public void PushRoomAttrs(string roomId)
    {
        var room = Find(roomId);
        var game = Game;
        if (room == null || game == null) return;
        var d = game.AttrPush(roomId, room.Snapshot().PlayerList.Select(p => p.Id).ToList());
        Deliver(room, "", d.Msg, d.To);
    }

    /// <summary>
    /// Stops the frames of every room before forgetting them. Players get no dismissal push.
    /// </summary>
    public void Dispose()
    {
        lock (Gate)
        {
            foreach (var r in _rooms.Values) r.StopFrames();
            _rooms.Clear();
        }
    }

    /// <summary>
    /// Call with Gate held, since the lookup and the insert must be one step. An existing room
    /// comes back as it is and the other arguments are ignored: asking for a known room of 8 with
    /// maxPlayers 4 leaves it at 8. In a new room, 0 seats become 8.
    /// </summary>
    private ServiceRoom GetOrMake(string roomId, string roomType, ulong maxPlayers, bool isPrivate)
    {
        if (roomId.Length == 0) roomId = "room-" + Interlocked.Increment(ref _nextRoom);
        if (_rooms.TryGetValue(roomId, out var room)) return room;
        var info = new RoomInfo
        {
            Id = roomId,
            Type = roomType,
            MaxPlayers = maxPlayers == 0 ? 8 : maxPlayers,
            IsPrivate = isPrivate,
            FrameRate = FrameRate,
            RouteId = "route-" + roomId,
            CreateTime = (ulong)Clock(),
        };
        room = new ServiceRoom(this, info);
        _rooms[roomId] = room;
        return room;
    }

    /// <summary>
    /// Call with Gate held. Goes through the rooms until one has the player, so its cost grows with
    /// their number; if a player sits in more than one, the first found is taken.
    /// </summary>
    private ServiceRoom? RoomOf(string playerId) => _rooms.Values.FirstOrDefault(r => r.HasPlayer(playerId));

    /// <summary>
    /// Last step of Create, Enter, Join and Match: seats the peer, tells the others, and builds the
    /// answer through the reply function, which wraps the room in the response type of the command.
    /// </summary>
    private RoomReply Admit(IRoomPeer peer, ServiceRoom room, PlayerInfo? given, Func<RoomInfo, IMessage> reply, string session = "")
    {
        JoinRoomBst push;
        RoomInfo copy;
        lock (Gate)
        {
            // Only newcomers are held to the limit. With 8 of 8 seats taken a ninth player is
            // refused, while one of the eight may enter again, for example over a new connection,
            // and replaces the peer stored below.
            if (!room.HasPlayer(peer.PlayerId) && (ulong)room.Info.PlayerList.Count >= room.Info.MaxPlayers)
                return new RoomReply(RoomFull, "room is full", reply(new RoomInfo()));
            var player = given?.Clone() ?? new PlayerInfo();
            player.Id = peer.PlayerId; // the connection's identity, whatever the body claims
            player.CommonNetworkState = NetworkState.CommonOnline;
            room.AddPlayer(player);
            room.Common[peer.PlayerId] = peer;
            // The stored session belongs to the latest entry. Coming back by a command that
            // carries none removes the old one, after which IsMember gives false for this player.
            if (session.Length > 0) room.Sessions[peer.PlayerId] = session;
            else room.Sessions.Remove(peer.PlayerId);
            // The first player admitted to a room without an owner becomes the owner, which
            // Dismiss checks for. AddBot does not set one.
            if (room.Info.Owner.Length == 0) room.Info.Owner = peer.PlayerId;
            // Push and reply are used after the lock is released, when the live Info may already
            // be changing, so each gets its own copy.
            copy = room.Info.Clone();
            push = new JoinRoomBst { RoomInfo = copy.Clone(), JoinPlayerId = peer.PlayerId };
        }
        room.PushAll((int)ServerSendClientBstType.EPushTypeJoinRoom, push, except: peer.PlayerId);
        return RoomReply.Ok(reply(copy));
    }

    private RoomReply Create(IRoomPeer peer, CreateRoomReq req)
    {
        ServiceRoom room;
        lock (Gate) room = GetOrMake(req.RoomId, req.RoomType, req.MaxPlayers, req.IsPrivate);
        return Admit(peer, room, req.PlayerInfo, r => new CreateRoomRsp { RoomInfo = r });
    }

    private RoomReply? Enter(IRoomPeer peer, EnterRoomReq req)
    {
        lock (Gate)
        {
            // Ignoring comes before refusing, and each request uses up one count. With
            // IgnoreEntries 1 and RefuseEntries 1, the first entry gets no answer, the second is
            // refused and the third goes through. Both return before a room is made.
            if (IgnoreEntries > 0)
            {
                IgnoreEntries--;
                return null;
            }
            if (RefuseEntries > 0)
            {
                RefuseEntries--;
                return new RoomReply(EntryRefused, "entry refused", new EnterRoomRsp());
            }
        }
        ServiceRoom room;
        // Unlike Join, an entry to an unknown room makes it.
        lock (Gate) room = GetOrMake(req.RoomId, req.RoomType, req.MaxPlayers, req.IsPrivate);
        return Admit(peer, room, req.PlayerInfo, r => new EnterRoomRsp { RoomInfo = r, Timestamp = Clock().ToString(System.Globalization.CultureInfo.InvariantCulture) }, req.SessionId);
    }

    private RoomReply Join(IRoomPeer peer, JoinRoomReq req)
    {
        ServiceRoom? room;
        lock (Gate) room = _rooms.GetValueOrDefault(req.RoomId);
        if (room == null) return new RoomReply(RoomNotFound, "room not found", new JoinRoomRsp());
        return Admit(peer, room, req.PlayerInfo, r => new JoinRoomRsp { RoomInfo = r });
    }

    private RoomReply Match(IRoomPeer peer, MatchRoomSimpleReq req)
    {
        ServiceRoom room;
        lock (Gate)
        {
            // Takes the first room of the same type with a free seat, or makes one with a
            // generated id. Search and creation share one lock, so two players matching at once do
            // not each open a room. Admit counts the seats again, because another player may take
            // the last one in between; the answer is then RoomFull.
            room = _rooms.Values.FirstOrDefault(r => r.Info.Type == req.RoomType && (ulong)r.Info.PlayerList.Count < r.Info.MaxPlayers)
                ?? GetOrMake("", req.RoomType, req.MaxPlayers, false);
        }
        return Admit(peer, room, req.PlayerInfo, r => new MatchRoomSimpleRsp { RoomInfo = r });
    }

    private RoomReply Leave(IRoomPeer peer, LeaveRoomReq req)
    {
        ServiceRoom? room;
        LeaveRoomBst push;
        RoomInfo after;
        lock (Gate)
        {
            // A room id that is unknown or left out falls back to the room the player sits in.
            room = _rooms.GetValueOrDefault(req.RoomId) ?? RoomOf(peer.PlayerId);
            if (room == null || !room.RemovePlayer(peer.PlayerId))
                return new RoomReply(NotInRoom, "player not in room", new LeaveRoomRsp());
            after = room.Info.Clone();
            push = new LeaveRoomBst { RoomInfo = after.Clone(), LeavePlayerId = peer.PlayerId };
            // The room closes when neither a connected player nor a bot is left. Its frames are
            // stopped first, then it leaves the dictionary, and the game layer is told to drop
            // what it holds under this id.
            if (room.Common.Count == 0 && room.Bots.Count == 0)
            {
                room.StopFrames();
                _rooms.Remove(room.Id);
                Game?.Forget(room.Id);
            }
        }
        room.PushAll((int)ServerSendClientBstType.EPushTypeLeaveRoom, push);
        return RoomReply.Ok(new LeaveRoomRsp { RoomInfo = after });
    }

    private RoomReply Dismiss(IRoomPeer peer, DismissRoomReq req)
    {
        ServiceRoom? room;
        DismissRoomBst push;
        lock (Gate)
        {
            // Only an empty id falls back to the player's own room; a wrong id is answered with
            // RoomNotFound, so a mistaken request cannot dismiss another room than the one named.
            room = req.RoomId.Length != 0 ? _rooms.GetValueOrDefault(req.RoomId) : RoomOf(peer.PlayerId);
            if (room == null) return new RoomReply(RoomNotFound, "room not found", new DismissRoomRsp());
            if (room.Info.Owner != peer.PlayerId) return new RoomReply(20005, "only the owner dismisses", new DismissRoomRsp());
            _rooms.Remove(room.Id);
            room.StopFrames();
            push = new DismissRoomBst { RoomInfo = room.Info.Clone() };
        }
        // The owner learns of the dismissal from the reply and is left out of the push.
        room.PushAll((int)ServerSendClientBstType.EPushTypeDismissRoom, push, except: peer.PlayerId);
        return RoomReply.Ok(new DismissRoomRsp());
    }

    private RoomReply Lookup(GetRoomByRoomIdReq req)
    {
        lock (Gate)
        {
            if (FailLookups > 0)
            {
                FailLookups--;
                return new RoomReply(RoomNotFound, "room not found", new GetRoomByRoomIdRsp());
            }
            // The room id goes first; the player id is tried only when that finds nothing and is
            // not empty.
            var room = _rooms.GetValueOrDefault(req.RoomId) ?? (req.PlayerId.Length != 0 ? RoomOf(req.PlayerId) : null);
            if (room == null) return new RoomReply(RoomNotFound, "room not found", new GetRoomByRoomIdRsp());
            return RoomReply.Ok(new GetRoomByRoomIdRsp { RoomInfo = room.Info.Clone() });
        }
    }

    private RoomReply Remove(IRoomPeer peer, RemovePlayerReq req)
    {
        ServiceRoom? room;
        // The room is the one the requester sits in, not one named by the request. RemoveByServer
        // then does the removal and the pushes, and the reply shows the room as it is afterwards.
        lock (Gate) room = RoomOf(peer.PlayerId);
        if (room == null || Find(room.Id) == null) return new RoomReply(NotInRoom, "player not in room", new RemovePlayerRsp());
        RemoveByServer(room.Id, req.RemovePlayerId);
        return RoomReply.Ok(new RemovePlayerRsp { RoomInfo = room.Snapshot() });
    }

    private RoomReply Chat(IRoomPeer peer, SendToClientReq req)
    {
        ServiceRoom? room;
        lock (Gate) room = _rooms.GetValueOrDefault(req.RoomId);
        // The sender must be a member of the room named, as anybody else could otherwise write
        // into it by knowing its id.
        if (room == null || !room.Snapshot().PlayerList.Any(p => p.Id == peer.PlayerId))
            return new RoomReply(NotInRoom, "player not in room", new SendToClientRsp());
        var game = Game;
        if (game == null)
        {
            Deliver(room, peer.PlayerId, req.Msg, req.RecvPlayerList);
        }
        else
        {
            // The game layer answers for the room: it decides who hears what, whatever the sender listed.
            Relay(game, room, peer.PlayerId, req.Msg);
        }
        return RoomReply.Ok(new SendToClientRsp());
    }

    /// <summary>
    /// Sorts the receivers under the lock and pushes after it. A receiver listed twice gets the
    /// message once, a bot gets it in its inbox, and an id without a connection in this room is
    /// skipped. The peers share one push object, so it must not be changed once built.
    /// </summary>
    private void Deliver(ServiceRoom room, string from, string msg, IEnumerable<string> receivers)
    {
        var push = new RecvFromClientBst { RoomId = room.Id, SendPlayerId = from, Msg = msg };
        var targets = new List<IRoomPeer>();
        lock (Gate)
        {
            foreach (var id in receivers.Distinct(StringComparer.Ordinal))
            {
                if (room.Bots.Contains(id)) room.BotInbox.Enqueue((from, msg));
                else if (room.Common.TryGetValue(id, out var peer)) targets.Add(peer);
            }
        }
        foreach (var t in targets) t.Push((int)ServerSendClientBstType.EPushTypeRoomChat, push);
    }

    /// <summary>
    /// Finds the room for a frame command, or null when it is unknown or the peer is not in it. It
    /// also has a side effect: a request that came over the relay link makes that connection the
    /// player's relay peer, replacing an earlier one.
    /// </summary>
    private ServiceRoom? FrameRoom(IRoomPeer peer, string roomId, bool relay)
    {
        lock (Gate)
        {
            var room = _rooms.GetValueOrDefault(roomId);
            if (room == null || !room.HasPlayer(peer.PlayerId)) return null;
            if (relay) room.Relay[peer.PlayerId] = peer;
            return room;
        }
    }

    private RoomReply StartFrameSync(IRoomPeer peer, StartFrameSyncReq req, bool relay)
    {
        var room = FrameRoom(peer, req.RoomId, relay);
        if (room == null) return new RoomReply(NotInRoom, "player not in room", new StartFrameSyncRsp());
        StartFrameSyncBst push;
        lock (Gate)
        {
            // A repeated start leaves the start time and the running frames alone, yet everyone is
            // sent the start push again, the requester included.
            if (room.Info.FrameSyncState != FrameSyncState.Start)
            {
                room.Info.FrameSyncState = FrameSyncState.Start;
                room.Info.StartGameTime = (ulong)Clock();
                room.StartFrames(AutoFrames);
            }
            push = new StartFrameSyncBst { RoomInfo = room.Info.Clone() };
        }
        room.PushAll((int)ServerSendClientBstType.EPushTypeStartGame, push);
        return RoomReply.Ok(new StartFrameSyncRsp());
    }

    private RoomReply StopFrameSync(StopFrameSyncReq req)
    {
        ServiceRoom? room;
        StopFrameSyncBst push;
        lock (Gate)
        {
            room = _rooms.GetValueOrDefault(req.RoomId);
            if (room == null) return new RoomReply(NotInRoom, "no such room", new StopFrameSyncRsp());
            // Set before the push is copied, so clients see the stopped state in it; a later start
            // finds a state other than Start and begins the frames anew.
            room.Info.FrameSyncState = FrameSyncState.Stop;
            room.StopFrames();
            push = new StopFrameSyncBst { RoomInfo = room.Info.Clone() };
        }
        room.PushAll((int)ServerSendClientBstType.EPushTypeStopGame, push);
        return RoomReply.Ok(new StopFrameSyncRsp());
    }

    private RoomReply SendFrame(IRoomPeer peer, SendFrameReq req, bool relay)
    {
        var room = FrameRoom(peer, req.RoomId, relay);
        if (room == null) return new RoomReply(NotInRoom, "player not in room", new SendFrameRsp());
        var item = req.Item?.Clone() ?? new FrameItem();
        // Written over whatever the body says, so a player can send input only under the
        // connection's own id. A request without an item counts as an empty one.
        item.PlayerId = peer.PlayerId;
        lock (Gate) room.TakeItem(item);
        return RoomReply.Ok(new SendFrameRsp());
    }

    private RoomReply RequestFrame(IRoomPeer peer, RequestFrameReq req, bool relay)
    {
        var room = FrameRoom(peer, req.RoomId, relay);
        if (room == null) return new RoomReply(NotInRoom, "player not in room", new RequestFrameRsp());
        lock (Gate)
        {
            // Counted and noted before the scripted failure is looked at, so refused fetches show
            // up in both as well.
            room.FetchCount++;
            room.FetchRanges.Enqueue((req.BeginFrameId, req.EndFrameId));
            if (room.FetchFailures > 0)
            {
                room.FetchFailures--;
                return new RoomReply(FetchFailed, "frame cache unavailable", new RequestFrameRsp());
            }
            var frames = room.FramesIn(req.BeginFrameId, req.EndFrameId).ToList();
            var rsp = new RequestFrameRsp();
            // With the default limit of 2000, a request matching 5000 frames gets the first 2000
            // and the partial mark, and the client has to ask again for the rest. A client that
            // does not support partial answers gets all 5000 at once.
            if (req.SupportPartial && frames.Count > MaxFramesPerFetch)
            {
                frames = frames.Take(MaxFramesPerFetch).ToList();
                rsp.IsPartial = true;
            }
            rsp.Frames.AddRange(frames.Select(f => f.Clone()));
            return RoomReply.Ok(rsp);
        }
    }
}
