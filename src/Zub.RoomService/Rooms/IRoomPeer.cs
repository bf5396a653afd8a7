using Google.Protobuf;

namespace Zub.RoomServer.Rooms;

/// <summary>One client connection as the room service sees it: who it is and how to push to it.</summary>
public interface IRoomPeer
{
    /// <summary>The player id the connection identified itself with; the service stamps it on what the player sends.</summary>
    string PlayerId { get; }

    void Push(int type, IMessage body);
}

/// <summary>The service's answer to one request: the envelope's code and text and the reply body.</summary>
public sealed record RoomReply(int ErrCode, string ErrMsg, IMessage? Body)
{
    public static RoomReply Ok(IMessage? body) => new(0, "", body);
}
