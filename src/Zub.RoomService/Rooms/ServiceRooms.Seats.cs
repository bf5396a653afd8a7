using System.Globalization;
using System.Net.WebSockets;
using Google.Protobuf;
using Zub.RoomService.Hosting;
using ZubEngine.NetEngine;

namespace Zub.RoomService.Rooms;

/// <summary>
/// Entry and seats: the checked entries (enter, create, join, match), leaving, removal by the service, the
/// grace of players who went away, bots, and the room attributes that follow the seats.
/// </summary>
public sealed partial class ServiceRooms
{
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
        if (left != null)
        {
            LeaveRoom(left, playerId);
            // Its relay still speaks for the room it left: closed, it comes back (showing the new session) for this one.
            CloseRelays(left.Id, playerId, "its player went to another room");
        }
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
}
