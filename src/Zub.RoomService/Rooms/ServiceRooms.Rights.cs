using System.Net.WebSockets;
using Google.Protobuf;
using Zub.RoomService.Hosting;
using ZubEngine.NetEngine;

namespace Zub.RoomService.Rooms;

/// <summary>
/// Lookups and rights: room lookup (and the reconnect road through it), dismissal and removal for the owner,
/// room chat through the game layer, and what a member shows to get into the room's voice chat.
/// </summary>
public sealed partial class ServiceRooms
{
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
}
