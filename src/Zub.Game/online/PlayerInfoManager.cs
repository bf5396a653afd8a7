using ZubEngine.NetEngine;

namespace Zub.Game;

/// <summary>Room members' profiles and room records, as the room client knows them.</summary>
public static class PlayerInfoManager
{
    /// <summary>A member's profile; null when there is no room or no such member.</summary>
    public static SyncPlayerInfo? GetZubPlayerInfoById(string playerId) =>
        ClientMgr.Instance is { } c ? c.Room.GetPlayerInfo(playerId) : null;

    /// <summary>A member's entry of the room record; null when there is no room or no such member.</summary>
    public static PlayerInfo? GetVantuPlayerInfoById(string playerId) =>
        ClientMgr.Instance is { } c ? c.Room.GetRoomPlayer(playerId) : null;
}
