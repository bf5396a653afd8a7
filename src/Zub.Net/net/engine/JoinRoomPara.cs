namespace ZubEngine.NetEngine;

public sealed class JoinRoomPara
{
    /// <summary>Required.</summary>
    public PlayerInfoPara? PlayerInfo { get; set; }
    public string SessionId { get; set; } = "";
    /// <summary>The room to join; empty joins the room object's own room.</summary>
    public string RoomId { get; set; } = "";
}
