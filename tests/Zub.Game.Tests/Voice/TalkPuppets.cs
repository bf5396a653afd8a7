using Zub.Engine;

namespace Zub.Game.Tests.Voice;

/// <summary>The room client of the scene with a remote avatar for each user id, as the room's members would get.</summary>
internal sealed class TalkPuppets
{
    private readonly OnlineRoomClient room;

    public TalkPuppets(params string[] uids)
    {
        Seams.Register<IRoomClientFactory>(new OnlineRoomFactory());
        room = (OnlineRoomClient)new GameObject("ClientMgr").AddComponent<ClientMgr>().Room;
        foreach (var uid in uids)
        {
            room.CreateNewPlayer(uid);
            room.OtherPlayers[uid].GetComponentInChildren<PlayerData>(true)!.syncPlayerInfo = new SyncPlayerInfo { uid = uid, nick = "nick-" + uid };
        }
    }

    /// <summary>Whether the avatar of that user plays its talk animation (the animator's talk layer is on).</summary>
    public bool Talking(string uid) =>
        room.OtherPlayers[uid].GetComponentInChildren<Animator>(true)!.GetLayerWeight(AvatarClips.TalkLayer) > 0f;
}
