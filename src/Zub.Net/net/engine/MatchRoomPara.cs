/*
 * Carries a match request; MaxPlayers is a ulong here, while the enter and create records use
 * uint.
 */
namespace ZubEngine.NetEngine;

public sealed class MatchRoomPara
{
    /// <summary>Required.</summary>
    public PlayerInfoPara? PlayerInfo { get; set; }
    public ulong MaxPlayers { get; set; }
    public string RoomType { get; set; } = "";
    public string SessionId { get; set; } = "";
}
