using System.Globalization;
using System.Net.WebSockets;
using Google.Protobuf;
using Zub.RoomService.Hosting;
using Zub.RoomService.Sessions;
using ZubEngine.NetEngine;

namespace Zub.RoomService.Rooms;

/// <summary>
/// The service's rooms: enter (and the engine's create, join and match), leave, dismiss, lookup and removal
/// with their pushes, room chat, and frame sync on the relay connection (frames every 1000 / frame rate ms,
/// every player's latest item merged) with missed-frame fetches. A player gets in only with a game session
/// that checks out, and the entry binds the connection to that player and room: what the connection sends
/// afterwards is that player's. A player whose connection goes is shown offline and keeps the seat for a
/// grace; a room that empties closes.
/// </summary>
public sealed class ServiceRooms : IDisposable
{
    public const int RoomNotFound = 20080;
    public const int RoomFull = 20012;
    public const int NotInRoom = 20011;
    public const int FetchFailed = 40012;
    public const int EntryRefused = 20013;
    public const int BadSession = 20007;
    public const int JoinNotAllowed = 20002;
    public const int RemoveNotAllowed = 20003;
    public const int DismissNotAllowed = 20005;
    public const int RemoveSelfNotAllowed = 20006;

    private readonly Dictionary<string, ServiceRoom> _rooms = new(StringComparer.Ordinal);
    private int _nextRoom;
    private ServiceHost? _host;

    public ServiceRooms(SessionTokens sessions)
    {
        Sessions = sessions;
    }

    internal object Gate { get; } = new();

    /// <summary>Commands this service answers.</summary>
    public static readonly int[] Commands =
    [
        2000, 2001, 2002, 2003, 2004, 2005, 2010, 2011, 2012, 2013, 3000, 4000, 4001,
    ];

    /// <summary>Checks the game sessions that entries carry.</summary>
    public SessionTokens Sessions { get; }

    /// <summary>Most players in one room (the game seats eight).</summary>
    public int MaxPlayers { get; set; } = 8;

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

    /// <summary>How long a player may be away before the seat goes (on the host's clock, <see cref="Sweep"/>).</summary>
    public TimeSpan AwayGrace { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Where the service's lines go.</summary>
    public Action<string> Log { get; set; } = line => Console.Error.WriteLine(line);

    /// <summary>A bot's frame data for a frame id.</summary>
    public Func<string, ulong, string> BotFrameData { get; set; } = (bot, id) => bot + "," + id;

    /// <summary>Called just before each live frame push: room id, frame id, <see cref="System.Diagnostics.Stopwatch"/> time stamp.</summary>
    public Action<string, ulong, long>? FramePushed { get; set; }

    /// <summary>The game layer that answers relayed packets; without one, room chat goes to the listed receivers as it is.</summary>
    public Game.RoomGame? Game { get; set; }

    /// <summary>Scripted faults (test tools only).</summary>
    public IRoomFaults? Faults { get; set; }

    /// <summary>Answers the room commands on <paramref name="host"/>, and follows its connections as they end and its clock.</summary>
    public void Serve(ServiceHost host)
    {
        foreach (int cmd in Commands)
        {
            int command = cmd;
            host.On(command, request => Handle(command, request));
        }
        _host = host;
        host.Closed += Disconnected;
        host.BindRelay = BindRelay;
        host.Swept = Sweep;
        Log = host.Settings.Log;
        AwayGrace = host.Settings.AwayGrace;
        MaxPlayers = host.Settings.MaxPlayers;
        HostClock = host.Settings.Clock;
    }

    public ServiceRoom? Find(string roomId)
    {
        lock (Gate) return _rooms.GetValueOrDefault(roomId);
    }

    /// <summary>How many rooms are open.</summary>
    public int Count
    {
        get { lock (Gate) return _rooms.Count; }
    }

    /// <summary>
    /// Whether <paramref name="playerId"/> is in room <paramref name="roomId"/> now, having entered it with the game
    /// session <paramref name="sessionId"/>: what a player shows to be let into the room's voice chat.
    /// </summary>
    public bool IsMember(string roomId, string playerId, string sessionId)
    {
        if (string.IsNullOrEmpty(sessionId)) return false;
        lock (Gate)
        {
            if (!_rooms.TryGetValue(roomId, out var room) || !room.HasPlayer(playerId)) return false;
            return room.Sessions.TryGetValue(playerId, out var entered) && SameSession(entered, sessionId);
        }
    }

    /// <summary>Answers one request, or null when the command is not a room command.</summary>
    public ServiceReply? Handle(int cmd, ServiceRequest request)
    {
        var peer = request.Connection;
        var body = request.Envelope.Body;
        bool relay = request.Link == ServiceLink.Relay;
        try
        {
            return cmd switch
            {
                2013 => Enter(request, EnterRoomReq.Parser.ParseFrom(body)),
                2000 => Create(request, CreateRoomReq.Parser.ParseFrom(body)),
                2001 => Join(request, JoinRoomReq.Parser.ParseFrom(body)),
                3000 => Match(request, MatchRoomSimpleReq.Parser.ParseFrom(body)),
                2002 => Leave(peer, LeaveRoomReq.Parser.ParseFrom(body)),
                2003 => Dismiss(peer, DismissRoomReq.Parser.ParseFrom(body)),
                2004 => Lookup(request, GetRoomByRoomIdReq.Parser.ParseFrom(body)),
                2005 => Remove(peer, RemovePlayerReq.Parser.ParseFrom(body)),
                2012 => Chat(peer, SendToClientReq.Parser.ParseFrom(body)),
                2010 => StartFrameSync(peer, StartFrameSyncReq.Parser.ParseFrom(body), relay),
                2011 => StopFrameSync(peer, StopFrameSyncReq.Parser.ParseFrom(body)),
                4000 => SendFrame(peer, SendFrameReq.Parser.ParseFrom(body), relay),
                4001 => RequestFrame(peer, RequestFrameReq.Parser.ParseFrom(body), relay),
                _ => null,
            };
        }
        catch (InvalidProtocolBufferException e)
        {
            Log($"room service: connection {peer.Id} sent command {cmd} with a body that does not parse: {e.Message}");
            return new ServiceReply(ServiceHost.BadPackage, "bad request body", null);
        }
    }

    /// <summary>Puts a bot into a room (made when missing); the room's players get the join push.</summary>
    public void AddBot(string roomId, string botId, string customProfile = "")
    {
        JoinRoomBst push;
        ServiceRoom room;
        lock (Gate)
        {
            room = GetOrMake(roomId, "", 0, false);
            room.AddPlayer(new PlayerInfo { Id = botId, Name = botId, CustomProfile = customProfile ?? "", IsRobot = true });
            room.Bots.Add(botId);
            push = new JoinRoomBst { RoomInfo = room.Info.Clone(), JoinPlayerId = botId };
        }
        room.PushAll((int)ServerSendClientBstType.EPushTypeJoinRoom, push, except: botId);
        SeatsChanged(room);
    }

    /// <summary>A bot leaves; the others get the leave push.</summary>
    public void BotLeave(string roomId, string botId)
    {
        ServiceRoom? room;
        lock (Gate) room = _rooms.GetValueOrDefault(roomId);
        if (room != null) LeaveRoom(room, botId);
    }

    /// <summary>The room removes a player; everyone, the removed player included, gets the removal push.</summary>
    public void RemoveByServer(string roomId, string playerId)
    {
        ServiceRoom? room;
        ServiceConnection? removed = null;
        RemovePlayerBst push;
        lock (Gate)
        {
            room = _rooms.GetValueOrDefault(roomId);
            if (room == null) return;
            room.Common.TryGetValue(playerId, out removed);
            if (!room.RemovePlayer(playerId)) return;
            push = new RemovePlayerBst { RoomInfo = room.Info.Clone(), RemovePlayerId = playerId };
            if (removed != null) removed.Bind(playerId, "");
        }
        room.PushAll((int)ServerSendClientBstType.EPushTypeRemovePlayer, push);
        removed?.Send(WireFrames.Push((int)ServerSendClientBstType.EPushTypeRemovePlayer, push.ToByteArray()));
        CloseRelays(room.Id, playerId, "its player was removed from the room");
        CloseIfEmpty(room);
        SeatsChanged(room);
    }

    /// <summary>The room is dismissed by the service; its players get the dismissal push.</summary>
    public void DismissByServer(string roomId)
    {
        ServiceRoom? room;
        DismissRoomBst push;
        lock (Gate)
        {
            if (!_rooms.Remove(roomId, out room)) return;
            room.StopFrames();
            push = new DismissRoomBst { RoomInfo = room.Info.Clone() };
        }
        Game?.Forget(room.Id);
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
        var room = Find(roomId);
        var game = Game;
        if (room == null || game == null) return;
        Relay(game, room, botId, msg, null);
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

    /// <summary>Lets the seats of players away past the grace go, and closes the rooms that empty.</summary>
    public void Sweep(long now)
    {
        var gone = new List<(ServiceRoom Room, string Player)>();
        long grace = (long)AwayGrace.TotalMilliseconds;
        lock (Gate)
        {
            foreach (var room in _rooms.Values)
                foreach (var (player, since) in room.Away)
                    if (now - since > grace) gone.Add((room, player));
        }
        foreach (var (room, player) in gone)
        {
            Log($"room service: player {player} left room {room.Id}: away longer than {grace} ms");
            LeaveRoom(room, player);
            CloseRelays(room.Id, player, "its player's seat went after the grace");
        }
    }

    public void Dispose()
    {
        lock (Gate)
        {
            foreach (var r in _rooms.Values) r.StopFrames();
            _rooms.Clear();
        }
    }

    private ServiceRoom GetOrMake(string roomId, string roomType, ulong maxPlayers, bool isPrivate)
    {
        if (roomId.Length == 0) roomId = "room-" + Interlocked.Increment(ref _nextRoom).ToString(CultureInfo.InvariantCulture);
        if (_rooms.TryGetValue(roomId, out var room)) return room;
        var info = new RoomInfo
        {
            Id = roomId,
            Type = roomType,
            // The game seats eight; a request for more (or none) gets the most the service seats.
            MaxPlayers = maxPlayers == 0 || maxPlayers > (ulong)MaxPlayers ? (ulong)MaxPlayers : maxPlayers,
            IsPrivate = isPrivate,
            FrameRate = FrameRate,
            RouteId = "route-" + roomId,
            CreateTime = (ulong)Clock(),
        };
        room = new ServiceRoom(this, info);
        _rooms[roomId] = room;
        return room;
    }

    private ServiceRoom? RoomOf(string playerId) =>
        playerId.Length == 0 ? null : _rooms.Values.FirstOrDefault(r => r.HasPlayer(playerId) && !r.Bots.Contains(playerId));

    /// <summary>The room a bound connection's player is in.</summary>
    private ServiceRoom? RoomOf(ServiceConnection peer)
    {
        if (!peer.IsBound) return null;
        var room = _rooms.GetValueOrDefault(peer.RoomId);
        return room != null && room.HasPlayer(peer.PlayerId) ? room : null;
    }

    /// <summary>The player a session names, when it checks out and the envelope names the same player (or none).</summary>
    private ServiceReply? CheckSession(ServiceRequest request, string session, out string playerId, out string sessionRoom)
    {
        if (!Sessions.TryRead(session, out playerId, out sessionRoom))
        {
            Log($"room service: connection {request.Connection.Id} tried to enter with a game session that does not check out");
            return new ServiceReply(BadSession, "the game session does not check out", null);
        }
        string claimed = request.ClaimedId;
        if ((claimed.Length > 0 && claimed != playerId) || (request.Connection.IsBound && request.Connection.PlayerId != playerId))
        {
            Log($"room service: connection {request.Connection.Id} showed the game session of another player");
            return new ServiceReply(ServiceHost.NoRight, "the game session is another player's", null);
        }
        return null;
    }

    private ServiceReply Admit(ServiceRequest request, string playerId, string session, Func<ServiceRoom> room, PlayerInfo? given, Func<RoomInfo, IMessage> reply)
    {
        var peer = request.Connection;
        JoinRoomBst push;
        RoomInfo copy;
        ServiceConnection? old;
        ServiceRoom target;
        ServiceRoom? left = null;
        lock (Gate)
        {
            target = room();
            // A connection seated in another room leaves it: one connection speaks for one seat.
            if (peer.IsBound && peer.RoomId != target.Id && _rooms.GetValueOrDefault(peer.RoomId) is { } before
                && before.Common.TryGetValue(peer.PlayerId, out var seated) && seated == peer) left = before;
            if (!target.HasPlayer(playerId) && (ulong)target.Info.PlayerList.Count >= target.Info.MaxPlayers)
                return new ServiceReply(RoomFull, "room is full", reply(new RoomInfo()));
            var player = given?.Clone() ?? new PlayerInfo();
            player.Id = playerId; // the session's player, whatever the body claims
            player.IsRobot = false;
            player.CommonNetworkState = NetworkState.CommonOnline;
            player.PlayerSession = "";
            target.AddPlayer(player);
            target.Common.TryGetValue(playerId, out old);
            target.Common[playerId] = peer;
            target.Away.Remove(playerId);
            target.Sessions[playerId] = session;
            peer.Bind(playerId, target.Id);
            if (target.Info.Owner.Length == 0) target.Info.Owner = playerId;
            copy = target.Info.Clone();
            push = new JoinRoomBst { RoomInfo = copy.Clone(), JoinPlayerId = playerId };
        }
        if (old != null && old != peer) old.Close(WebSocketCloseStatus.PolicyViolation, "the same player entered again on another connection");
        if (left != null) LeaveRoom(left, playerId);
        target.PushAll((int)ServerSendClientBstType.EPushTypeJoinRoom, push, except: playerId);
        SeatsChanged(target);
        return ServiceReply.Ok(reply(copy));
    }

    private ServiceReply? Enter(ServiceRequest request, EnterRoomReq req)
    {
        switch (Faults?.NextEntry() ?? EntryFault.None)
        {
            case EntryFault.Ignore: return null;
            case EntryFault.Refuse: return new ServiceReply(EntryRefused, "entry refused", new EnterRoomRsp());
        }
        if (CheckSession(request, req.SessionId, out string player, out string sessionRoom) is { } refused) return refused with { Body = new EnterRoomRsp() };
        string roomId = req.RoomId.Length > 0 ? req.RoomId : sessionRoom;
        if (roomId != sessionRoom) return new ServiceReply(JoinNotAllowed, "the game session is for another room", new EnterRoomRsp());
        return Admit(request, player, req.SessionId, () => GetOrMake(roomId, req.RoomType, req.MaxPlayers, req.IsPrivate), req.PlayerInfo,
            r => new EnterRoomRsp { RoomInfo = r, Timestamp = Clock().ToString(CultureInfo.InvariantCulture) });
    }

    private ServiceReply Create(ServiceRequest request, CreateRoomReq req)
    {
        if (CheckSession(request, req.SessionId, out string player, out string sessionRoom) is { } refused) return refused with { Body = new CreateRoomRsp() };
        string roomId = req.RoomId.Length > 0 ? req.RoomId : sessionRoom;
        if (roomId != sessionRoom) return new ServiceReply(JoinNotAllowed, "the game session is for another room", new CreateRoomRsp());
        return Admit(request, player, req.SessionId, () => GetOrMake(roomId, req.RoomType, req.MaxPlayers, req.IsPrivate), req.PlayerInfo,
            r => new CreateRoomRsp { RoomInfo = r });
    }

    private ServiceReply Join(ServiceRequest request, JoinRoomReq req)
    {
        if (CheckSession(request, req.SessionId, out string player, out string sessionRoom) is { } refused) return refused with { Body = new JoinRoomRsp() };
        ServiceRoom? room;
        lock (Gate) room = _rooms.GetValueOrDefault(req.RoomId);
        if (room == null) return new ServiceReply(RoomNotFound, "room not found", new JoinRoomRsp());
        if (sessionRoom != room.Id && (room.Info.IsPrivate || sessionRoom.Length > 0))
            return new ServiceReply(JoinNotAllowed, "the game session is for another room", new JoinRoomRsp());
        return Admit(request, player, req.SessionId, () => room, req.PlayerInfo, r => new JoinRoomRsp { RoomInfo = r });
    }

    private ServiceReply Match(ServiceRequest request, MatchRoomSimpleReq req)
    {
        if (CheckSession(request, req.SessionId, out string player, out _) is { } refused) return refused with { Body = new MatchRoomSimpleRsp() };
        return Admit(request, player, req.SessionId, () =>
                _rooms.Values.FirstOrDefault(r => !r.Info.IsPrivate && r.Info.Type == req.RoomType && (ulong)r.Info.PlayerList.Count < r.Info.MaxPlayers)
                ?? GetOrMake("", req.RoomType, req.MaxPlayers, false),
            req.PlayerInfo, r => new MatchRoomSimpleRsp { RoomInfo = r });
    }

    private ServiceReply Leave(ServiceConnection peer, LeaveRoomReq req)
    {
        ServiceRoom? room;
        lock (Gate) room = RoomOf(peer);
        if (room == null || (req.RoomId.Length > 0 && req.RoomId != room.Id))
            return new ServiceReply(NotInRoom, "player not in room", new LeaveRoomRsp());
        var after = LeaveRoom(room, peer.PlayerId);
        lock (Gate) peer.Bind(peer.PlayerId, "");
        return after == null ? new ServiceReply(NotInRoom, "player not in room", new LeaveRoomRsp()) : ServiceReply.Ok(new LeaveRoomRsp { RoomInfo = after });
    }

    /// <summary>A player leaves a room: the others get the leave push; a room left empty closes.</summary>
    private RoomInfo? LeaveRoom(ServiceRoom room, string playerId)
    {
        LeaveRoomBst push;
        RoomInfo after;
        lock (Gate)
        {
            if (!room.RemovePlayer(playerId)) return null;
            after = room.Info.Clone();
            push = new LeaveRoomBst { RoomInfo = after.Clone(), LeavePlayerId = playerId };
        }
        room.PushAll((int)ServerSendClientBstType.EPushTypeLeaveRoom, push);
        CloseIfEmpty(room);
        SeatsChanged(room);
        return after;
    }

    /// <summary>
    /// Brings the room's attributes in line with its seats: the full-room switch on while every seat is taken
    /// (pushed to everyone when it changes), and each real player its own spawn index, the lowest one free
    /// (pushed to that player when given). A player's initial answer carries both.
    /// </summary>
    private void SeatsChanged(ServiceRoom room)
    {
        var game = Game;
        if (game == null) return;
        var deliveries = new List<Game.RoomGame.Delivery>();
        lock (Gate)
        {
            if (!_rooms.TryGetValue(room.Id, out var held) || held != room) return;
            var members = room.Info.PlayerList.Select(p => p.Id).ToList();
            foreach (var gone in room.SpawnIndex.Keys.Where(p => !room.HasPlayer(p)).ToList())
            {
                room.SpawnIndex.Remove(gone);
                game.ForgetPlayer(room.Id, gone);
            }
            bool full = (ulong)members.Count >= room.Info.MaxPlayers;
            if (room.Full != full)
            {
                // The first setting needs no push: a room that starts empty is not full, and the entry's initial answer says so.
                bool tell = room.Full != null || full;
                room.Full = full;
                game.SetRoomAttr(room.Id, Zub.RoomService.Game.RoomGame.FullSwitch, new { status = full ? 1 : 0 });
                if (tell) deliveries.Add(game.AttrPush(room.Id, members));
            }
            foreach (var player in members)
            {
                if (room.Bots.Contains(player) || room.SpawnIndex.ContainsKey(player)) continue;
                int index = 1;
                while (room.SpawnIndex.ContainsValue(index)) index++;
                room.SpawnIndex[player] = index;
                game.SetPlayerAttr(room.Id, player, Zub.RoomService.Game.RoomGame.SpawnIndex, new { index });
                deliveries.Add(game.PlayerAttrPush(room.Id, player));
            }
        }
        foreach (var d in deliveries) Deliver(room, "", d.Msg, d.To);
    }

    private void CloseIfEmpty(ServiceRoom room)
    {
        lock (Gate)
        {
            if (room.Info.PlayerList.Count > 0 || !_rooms.TryGetValue(room.Id, out var held) || held != room) return;
            room.StopFrames();
            _rooms.Remove(room.Id);
        }
        Game?.Forget(room.Id);
    }

    private ServiceReply Dismiss(ServiceConnection peer, DismissRoomReq req)
    {
        ServiceRoom? room;
        DismissRoomBst push;
        lock (Gate)
        {
            room = RoomOf(peer);
            if (room == null || (req.RoomId.Length != 0 && req.RoomId != room.Id)) return new ServiceReply(RoomNotFound, "room not found", new DismissRoomRsp());
            if (room.Info.Owner != peer.PlayerId)
            {
                Log($"room service: player {peer.PlayerId} is not the owner of room {room.Id} and may not dismiss it");
                return new ServiceReply(DismissNotAllowed, "only the owner dismisses the room", new DismissRoomRsp());
            }
            _rooms.Remove(room.Id);
            room.StopFrames();
            push = new DismissRoomBst { RoomInfo = room.Info.Clone() };
        }
        Game?.Forget(room.Id);
        room.PushAll((int)ServerSendClientBstType.EPushTypeDismissRoom, push, except: peer.PlayerId);
        return ServiceReply.Ok(new DismissRoomRsp());
    }

    private ServiceReply Lookup(ServiceRequest request, GetRoomByRoomIdReq req)
    {
        var peer = request.Connection;
        if (Faults?.FailLookup() == true) return new ServiceReply(RoomNotFound, "room not found", new GetRoomByRoomIdRsp());
        // Who asks: the connection's player, or the player of a session that checks out (a connection that came back).
        string asker = peer.PlayerId;
        string session = "";
        string sessionRoom = "";
        if (!peer.IsBound && req.SessionId.Length > 0 && Sessions.TryRead(req.SessionId, out string sessionPlayer, out sessionRoom)
            && (request.ClaimedId.Length == 0 || request.ClaimedId == sessionPlayer))
        {
            asker = sessionPlayer;
            session = req.SessionId;
        }
        ServiceRoom? room;
        RoomInfo copy;
        ServiceConnection? old = null;
        ChangePlayerNetworkStateBst? back = null;
        lock (Gate)
        {
            room = req.RoomId.Length > 0 ? _rooms.GetValueOrDefault(req.RoomId) : RoomOf(req.PlayerId == asker ? asker : "");
            // A session speaks only for the room it was issued for.
            if (room != null && session.Length > 0 && sessionRoom != room.Id)
            {
                asker = "";
                session = "";
            }
            bool member = room != null && asker.Length > 0 && room.HasPlayer(asker) && !room.Bots.Contains(asker);
            if (room == null || (room.Info.IsPrivate && !member)) return new ServiceReply(RoomNotFound, "room not found", new GetRoomByRoomIdRsp());
            // Back too late: the seat has gone, and the player hears so rather than a room without itself.
            if (session.Length > 0 && !member) return new ServiceReply(NotInRoom, "player not in room", new GetRoomByRoomIdRsp());
            if (member && session.Length > 0)
            {
                // The engine's reconnect road: a new connection looks up its room with its session; it takes the seat back.
                room.Common.TryGetValue(asker, out old);
                room.Common[asker] = peer;
                room.Sessions[asker] = session;
                peer.Bind(asker, room.Id);
                if (room.Away.Remove(asker) || old == null) back = StateChange(room, asker, NetworkState.CommonOnline);
            }
            copy = room.Info.Clone();
        }
        if (old != null && old != peer) old.Close(WebSocketCloseStatus.PolicyViolation, "the same player came back on another connection");
        if (back != null) room.PushAll((int)ServerSendClientBstType.EPushTypeNetworkState, back, except: asker);
        return ServiceReply.Ok(new GetRoomByRoomIdRsp { RoomInfo = copy });
    }

    private ServiceReply Remove(ServiceConnection peer, RemovePlayerReq req)
    {
        ServiceRoom? room;
        lock (Gate)
        {
            room = RoomOf(peer);
            if (room == null) return new ServiceReply(NotInRoom, "player not in room", new RemovePlayerRsp());
            if (room.Info.Owner != peer.PlayerId)
            {
                Log($"room service: player {peer.PlayerId} is not the owner of room {room.Id} and may not remove players");
                return new ServiceReply(RemoveNotAllowed, "only the owner removes players", new RemovePlayerRsp());
            }
            if (req.RemovePlayerId == peer.PlayerId) return new ServiceReply(RemoveSelfNotAllowed, "the owner leaves rather than removes itself", new RemovePlayerRsp());
            if (!room.HasPlayer(req.RemovePlayerId)) return new ServiceReply(NotInRoom, "player not in room", new RemovePlayerRsp());
        }
        RemoveByServer(room.Id, req.RemovePlayerId);
        return ServiceReply.Ok(new RemovePlayerRsp { RoomInfo = room.Snapshot() });
    }

    private ServiceReply Chat(ServiceConnection peer, SendToClientReq req)
    {
        ServiceRoom? room;
        lock (Gate)
        {
            room = RoomOf(peer);
            if (room != null && req.RoomId.Length > 0 && req.RoomId != room.Id) room = null;
        }
        if (room == null) return new ServiceReply(NotInRoom, "player not in room", new SendToClientRsp());
        var game = Game;
        if (game == null) Deliver(room, peer.PlayerId, req.Msg, req.RecvPlayerList);
        // The game layer answers for the room: it decides who hears what, whatever the sender listed.
        else Relay(game, room, peer.PlayerId, req.Msg, peer);
        return ServiceReply.Ok(new SendToClientRsp());
    }

    private void Relay(Game.RoomGame game, ServiceRoom room, string sender, string msg, ServiceConnection? from)
    {
        var members = room.Snapshot().PlayerList.Select(p => p.Id).ToList();
        foreach (var d in game.Handle(room.Id, sender, msg, members))
        {
            // An answer for the sender alone goes back on the connection it came on.
            if (from != null && d.To.Count == 1 && d.To[0] == sender)
                from.Send(WireFrames.Push((int)ServerSendClientBstType.EPushTypeRoomChat, new RecvFromClientBst { RoomId = room.Id, SendPlayerId = sender, Msg = d.Msg }.ToByteArray()));
            else
                Deliver(room, sender, d.Msg, d.To);
        }
    }

    private void Deliver(ServiceRoom room, string from, string msg, IEnumerable<string> receivers)
    {
        var targets = new List<ServiceConnection>();
        lock (Gate)
        {
            foreach (var id in receivers.Distinct(StringComparer.Ordinal))
            {
                if (room.Bots.Contains(id)) room.BotInbox.Enqueue((from, msg));
                else if (room.Common.TryGetValue(id, out var peer)) targets.Add(peer);
            }
        }
        if (targets.Count == 0) return;
        byte[] push = WireFrames.Push((int)ServerSendClientBstType.EPushTypeRoomChat, new RecvFromClientBst { RoomId = room.Id, SendPlayerId = from, Msg = msg }.ToByteArray());
        foreach (var t in targets) t.Send(push);
    }

    /// <summary>
    /// Binds a relay connection to the player it names when it shows the game session that player is in its room
    /// with. Anything less (the same address, a live common link, another player's session) binds nothing: the
    /// connection stays a stranger that gets no frames, no history and no say over frame sync.
    /// </summary>
    private void BindRelay(ServiceConnection connection, ServiceRequest request)
    {
        string claimed = request.ClaimedId;
        ServiceRoom? room;
        ChangePlayerNetworkStateBst? back = null;
        lock (Gate)
        {
            room = RoomOf(claimed);
            if (room == null) return;
            if (!room.Sessions.TryGetValue(claimed, out var entered) || !SameSession(entered, request.Proof))
            {
                if (connection.FirstImpostorClaim())
                    Log($"room service: relay connection {connection.Id} named player {claimed} without the session {claimed} is in the room with: not bound");
                return;
            }
            connection.Bind(claimed, room.Id);
            // A relay that dropped and came back gets the frames again at once, before the player sends anything.
            if (room.Player(claimed) is { RelayNetworkState: NetworkState.RelayOffline } && !room.Relay.ContainsKey(claimed))
            {
                room.Relay[claimed] = connection;
                back = StateChange(room, claimed, NetworkState.RelayOnline);
            }
        }
        if (back != null) room.PushAll((int)ServerSendClientBstType.EPushTypeNetworkState, back, except: claimed);
    }

    /// <summary>Whether a shown session is the one a player entered with (compared in constant time).</summary>
    private static bool SameSession(string entered, string shown) =>
        shown.Length > 0 && System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(entered), System.Text.Encoding.UTF8.GetBytes(shown));

    private ServiceRoom? FrameRoom(ServiceConnection peer, string roomId, bool relay)
    {
        ServiceConnection? old = null;
        ServiceRoom? room;
        ChangePlayerNetworkStateBst? online = null;
        lock (Gate)
        {
            room = RoomOf(peer);
            if (room == null || (roomId.Length > 0 && roomId != room.Id)) return null;
            if (relay && (!room.Relay.TryGetValue(peer.PlayerId, out old) || old != peer))
            {
                room.Relay[peer.PlayerId] = peer;
                if (room.Player(peer.PlayerId) is { } p && p.RelayNetworkState != NetworkState.RelayOnline) online = StateChange(room, peer.PlayerId, NetworkState.RelayOnline);
            }
        }
        if (old != null && old != peer) old.Close(WebSocketCloseStatus.PolicyViolation, "the same player's relay came again on another connection");
        if (online != null) room.PushAll((int)ServerSendClientBstType.EPushTypeNetworkState, online, except: peer.PlayerId);
        return room;
    }

    private ServiceReply StartFrameSync(ServiceConnection peer, StartFrameSyncReq req, bool relay)
    {
        var room = FrameRoom(peer, req.RoomId, relay);
        if (room == null) return new ServiceReply(NotInRoom, "player not in room", new StartFrameSyncRsp());
        StartFrameSyncBst push;
        lock (Gate)
        {
            if (room.Info.FrameSyncState != FrameSyncState.Start)
            {
                room.Info.FrameSyncState = FrameSyncState.Start;
                room.Info.StartGameTime = (ulong)Clock();
                room.StartFrames(AutoFrames);
            }
            push = new StartFrameSyncBst { RoomInfo = room.Info.Clone() };
        }
        room.PushAll((int)ServerSendClientBstType.EPushTypeStartGame, push);
        return ServiceReply.Ok(new StartFrameSyncRsp());
    }

    private ServiceReply StopFrameSync(ServiceConnection peer, StopFrameSyncReq req)
    {
        ServiceRoom? room;
        StopFrameSyncBst push;
        lock (Gate)
        {
            room = RoomOf(peer);
            if (room == null || (req.RoomId.Length > 0 && req.RoomId != room.Id)) return new ServiceReply(NotInRoom, "player not in room", new StopFrameSyncRsp());
            // Frame sync is the whole room's: one member stopping it would freeze everyone else.
            if (room.Info.Owner != peer.PlayerId)
            {
                Log($"room service: player {peer.PlayerId} is not the owner of room {room.Id} and may not stop its frame sync");
                return new ServiceReply(ServiceHost.NoRight, "only the owner stops frame sync", new StopFrameSyncRsp());
            }
            room.Info.FrameSyncState = FrameSyncState.Stop;
            room.StopFrames();
            push = new StopFrameSyncBst { RoomInfo = room.Info.Clone() };
        }
        room.PushAll((int)ServerSendClientBstType.EPushTypeStopGame, push);
        return ServiceReply.Ok(new StopFrameSyncRsp());
    }

    private ServiceReply SendFrame(ServiceConnection peer, SendFrameReq req, bool relay)
    {
        var room = FrameRoom(peer, req.RoomId, relay);
        if (room == null) return new ServiceReply(NotInRoom, "player not in room", new SendFrameRsp());
        var item = req.Item?.Clone() ?? new FrameItem();
        item.PlayerId = peer.PlayerId;
        lock (Gate) room.TakeItem(item);
        return ServiceReply.Ok(new SendFrameRsp());
    }

    private ServiceReply RequestFrame(ServiceConnection peer, RequestFrameReq req, bool relay)
    {
        var room = FrameRoom(peer, req.RoomId, relay);
        if (room == null) return new ServiceReply(NotInRoom, "player not in room", new RequestFrameRsp());
        if (Faults?.FailFetch(room.Id, req.BeginFrameId, req.EndFrameId) == true)
            return new ServiceReply(FetchFailed, "frame cache unavailable", new RequestFrameRsp());
        lock (Gate)
        {
            var frames = room.FramesIn(req.BeginFrameId, req.EndFrameId).ToList();
            var rsp = new RequestFrameRsp();
            if (req.SupportPartial && frames.Count > MaxFramesPerFetch)
            {
                frames = frames.Take(MaxFramesPerFetch).ToList();
                rsp.IsPartial = true;
            }
            rsp.Frames.AddRange(frames.Select(f => f.Clone()));
            return ServiceReply.Ok(rsp);
        }
    }

    /// <summary>A connection ended: its player shows offline to the others and keeps the seat for the grace.</summary>
    private void Disconnected(ServiceConnection connection)
    {
        if (!connection.IsBound) return;
        ServiceRoom? room;
        var changes = new List<ChangePlayerNetworkStateBst>();
        string player = connection.PlayerId;
        lock (Gate)
        {
            room = _rooms.GetValueOrDefault(connection.RoomId);
            if (room == null) return;
            if (room.Common.TryGetValue(player, out var common) && common == connection)
            {
                room.Common.Remove(player);
                room.Away[player] = HostClock();
                changes.Add(StateChange(room, player, NetworkState.CommonOffline));
            }
            if (room.Relay.TryGetValue(player, out var relay) && relay == connection)
            {
                room.Relay.Remove(player);
                changes.Add(StateChange(room, player, NetworkState.RelayOffline));
            }
        }
        foreach (var c in changes) room.PushAll((int)ServerSendClientBstType.EPushTypeNetworkState, c, except: player);
        // The service cut the player's common link (it did not read, or went silent): its relay is the same client, and goes too.
        if (connection.Dropped && connection.Link == ServiceLink.Common) CloseRelays(room.Id, player, "its player's common link was dropped");
    }

    /// <summary>Closes every relay connection bound to a player in a room.</summary>
    private void CloseRelays(string roomId, string player, string why)
    {
        var host = _host;
        if (host == null) return;
        foreach (var relay in host.Connections(ServiceLink.Relay))
            if (relay.PlayerId == player && relay.RoomId == roomId) relay.Close(WebSocketCloseStatus.NormalClosure, why);
    }

    /// <summary>Sets one of a player's two network states and makes the push that tells the others (under the lock).</summary>
    private static ChangePlayerNetworkStateBst StateChange(ServiceRoom room, string player, NetworkState state)
    {
        if (room.Player(player) is { } p)
        {
            if (state is NetworkState.CommonOnline or NetworkState.CommonOffline) p.CommonNetworkState = state;
            else p.RelayNetworkState = state;
        }
        return new ChangePlayerNetworkStateBst { ChangePlayerId = player, NetworkState = state, RoomInfo = room.Info.Clone() };
    }

    /// <summary>The host's clock, once <see cref="Serve"/> has tied the rooms to a host.</summary>
    internal Func<long> HostClock { get; set; } = () => Environment.TickCount64;
}
