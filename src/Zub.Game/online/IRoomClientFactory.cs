namespace Zub.Game;

/// <summary>Makes the room client of each map scene's <see cref="ClientMgr"/>; registered by a build that has a room service.</summary>
public interface IRoomClientFactory
{
    IRoomClient Create(ClientMgr owner);
}

/// <summary>The room client over the network engine.</summary>
public sealed class OnlineRoomFactory : IRoomClientFactory
{
    public IRoomClient Create(ClientMgr owner) => new OnlineRoomClient(owner);
}
