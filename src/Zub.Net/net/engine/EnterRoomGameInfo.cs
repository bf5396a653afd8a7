namespace ZubEngine.NetEngine;

/// <summary>Names the keys of the game settings text that the game writes into <see cref="EnterRoomPara.GameData"/>.</summary>
public sealed class EnterRoomGameInfo
{
    public string IsPvp { get; set; } = "";
    public uint ReadyTime { get; set; }
    public uint GameDuration { get; set; }
    public uint WinType { get; set; }
    public bool OpenBlood { get; set; }
    public bool HasLeaderBoard { get; set; }
}
