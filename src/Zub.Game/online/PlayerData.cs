using Zub.Engine;
using ZubEngine.NetEngine;

namespace Zub.Game;

/// <summary>Ties a player object (local or remote) to its room record and its profile.</summary>
public sealed class PlayerData : Component
{
    public PlayerInfo? playerInfo;
    public SyncPlayerInfo? syncPlayerInfo;
}
