using Google.Protobuf;

namespace Zub.RoomServer.Rooms;

/// <summary>Puts a <see cref="RoomService"/> behind the double's room commands.</summary>
public static class DoubleRooms
{
    /// <summary>Answers the room, room-chat and frame commands with <paramref name="rooms"/> (a new service when none is given).</summary>
    public static RoomService AddRooms(this MultiplayerServiceDouble service, RoomService? rooms = null)
    {
        rooms ??= new RoomService();
        foreach (int cmd in RoomService.Commands)
        {
            int command = cmd;
            service.On(command, request =>
            {
                var peer = new ConnectionPeer(request.Connection);
                var reply = rooms.Handle(command, peer, request.Envelope.Body, request.Link == DoubleLink.Relay);
                return reply == null ? null : new DoubleReply { ErrCode = reply.ErrCode, ErrMsg = reply.ErrMsg, Body = reply.Body };
            });
        }
        return rooms;
    }

    /// <summary>A double connection seen as a room peer; the connection's stamped player id is its identity.</summary>
    private sealed class ConnectionPeer(DoubleConnection connection) : IRoomPeer
    {
        private static readonly TimeSpan SendWait = TimeSpan.FromSeconds(5);

        public string PlayerId => connection.PlayerId;

        // Pushes go out one after the other, in the order the service makes them.
        public void Push(int type, IMessage body) => connection.SendAsync(DoubleFrames.Push(type, body.ToByteArray())).Wait(SendWait);
    }
}
