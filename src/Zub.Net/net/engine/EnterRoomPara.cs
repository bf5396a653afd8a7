/*
 * Carries the values of an enter-room request; texts start empty and numbers at zero, while
 * PlayerInfo starts null and has to be set by the caller.
 */
namespace ZubEngine.NetEngine;

public sealed class EnterRoomPara
{
    public string RoomName { get; set; } = "";
    public string RoomType { get; set; } = "";
    public uint MaxPlayers { get; set; }
    public bool IsPrivate { get; set; }
    public string CustomProperties { get; set; } = "";
    /// <summary>Required.</summary>
    public PlayerInfoPara? PlayerInfo { get; set; }
    public string SessionId { get; set; } = "";
    public string RoomId { get; set; } = "";
    public string GameData { get; set; } = "";
}
