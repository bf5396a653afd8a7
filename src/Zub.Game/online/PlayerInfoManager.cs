namespace Zub.Game;

/// <summary>Room members' profiles, as the room client knows them.</summary>
public static class PlayerInfoManager
{
    /// <summary>A member's profile; null when there is no room or no such member.</summary>
    public static SyncPlayerInfo? GetZubPlayerInfoById(string playerId) =>
        ClientMgr.Instance is { } c ? c.Room.GetPlayerInfo(playerId) : null;
}
