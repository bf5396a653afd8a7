namespace ZubEngine.NetEngine;

public sealed class CreateTeamRoomPara
{
    public string RoomName { get; set; } = "";
    public string RoomType { get; set; } = "";
    public uint MaxPlayers { get; set; }
    public bool IsPrivate { get; set; }
    public string CustomProperties { get; set; } = "";
    /// <summary>Required.</summary>
    public PlayerInfoPara? PlayerInfo { get; set; }
    /// <summary>Number of teams; the player count must divide by it (0 skips the check). Not sent.</summary>
    public uint TeamNumber { get; set; }
    public string RoomId { get; set; } = "";
    public string SessionId { get; set; } = "";
}
