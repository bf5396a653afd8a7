using System.Net.WebSockets;
using Zub.RoomService.Hosting;
using ZubEngine.NetEngine;

namespace Zub.RoomService.Rooms;

/// <summary>
/// Frame sync and history on the relay link: binding a relay to the player it proves to be, starting and
/// (for the owner) stopping frame sync, taking frame items and answering missed-frame fetches.
/// </summary>
public sealed partial class ServiceRooms
{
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

    /// <summary>The frame room of a member's request (its relay taken as the player's frame link), taking <paramref name="item"/> in the same hold of the lock.</summary>
    private ServiceRoom? FrameRoom(ServiceConnection peer, string roomId, bool relay, FrameItem? item = null)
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
            if (item != null) room.TakeItem(item);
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
        // The request was parsed for this call alone: its item is the room's to keep as it is.
        var item = req.Item ?? new FrameItem();
        item.PlayerId = peer.PlayerId;
        return FrameRoom(peer, req.RoomId, relay, item) == null
            ? new ServiceReply(NotInRoom, "player not in room", new SendFrameRsp())
            : ServiceReply.Ok(new SendFrameRsp());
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
}
