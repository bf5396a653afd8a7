/*
 * Carries a join by team; unlike JoinRoomPara it has no room or session id.
 */
namespace ZubEngine.NetEngine;

public sealed class JoinTeamRoomPara
{
    /// <summary>Required.</summary>
    public PlayerInfoPara? PlayerInfo { get; set; }
    public string TeamId { get; set; } = "";
}
