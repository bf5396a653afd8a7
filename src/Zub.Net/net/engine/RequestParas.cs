namespace ZubEngine.NetEngine;

// Parameter records of the room API. The engine reads a record during the call and keeps no reference to it.

/// <summary>Receiver kind of a room message; 0 names none.</summary>
public enum RecvType
{
    RoomAll = 1,
    RoomOthers = 2,
    RoomSome = 3,
}

/// <summary>The local player's record in enter, create, join and match requests.</summary>
public sealed class PlayerInfoPara
{
    public string Name { get; set; } = "";
    public ulong CustomPlayerStatus { get; set; }
    public string CustomProfile { get; set; } = "";
}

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

public sealed class CreateRoomPara
{
    public string RoomName { get; set; } = "";
    public string RoomType { get; set; } = "";
    public uint MaxPlayers { get; set; }
    public bool IsPrivate { get; set; }
    public string CustomProperties { get; set; } = "";
    /// <summary>Required.</summary>
    public PlayerInfoPara? PlayerInfo { get; set; }
    public string RoomId { get; set; } = "";
    public string SessionId { get; set; } = "";
}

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

public sealed class JoinRoomPara
{
    /// <summary>Required.</summary>
    public PlayerInfoPara? PlayerInfo { get; set; }
    public string SessionId { get; set; } = "";
    /// <summary>The room to join; empty joins the room object's own room.</summary>
    public string RoomId { get; set; } = "";
}

public sealed class JoinTeamRoomPara
{
    /// <summary>Required.</summary>
    public PlayerInfoPara? PlayerInfo { get; set; }
    public string TeamId { get; set; } = "";
}

public sealed class LeaveRoomPara
{
    public string RoomId { get; set; } = "";
    public string PlayerId { get; set; } = "";
}

public sealed class RemovePlayerPara
{
    public string RemovePlayerId { get; set; } = "";
}

public sealed class GetRoomByRoomIdPara
{
    public string RoomId { get; set; } = "";
    public string SessionId { get; set; } = "";
    public string PlayerId { get; set; } = "";
}

public sealed class MatchRoomPara
{
    /// <summary>Required.</summary>
    public PlayerInfoPara? PlayerInfo { get; set; }
    public ulong MaxPlayers { get; set; }
    public string RoomType { get; set; } = "";
    public string SessionId { get; set; } = "";
}

public sealed class SendToClientPara
{
    /// <summary>Not read: the message goes to the room object's own room.</summary>
    public string RoomId { get; set; } = "";
    /// <summary>The sender id written into the request.</summary>
    public string PlayerId { get; set; } = "";
    public List<string> RecvPlayerList { get; set; } = new();
    public string Msg { get; set; } = "";
    public RecvType RecvType { get; set; }
}

public sealed class SendFramePara
{
    /// <summary>Required: its text form is the frame item's data.</summary>
    public object? Data { get; set; }
}

public sealed class RequestFramePara
{
    /// <summary>First frame id wanted, included; negative is refused.</summary>
    public long BeginFrameId { get; set; }
    /// <summary>Last frame id wanted, included; negative is refused.</summary>
    public long EndFrameId { get; set; }
}

public sealed class SendToGameSvrPara
{
    /// <summary>Written as JSON.</summary>
    public object? Data { get; set; }
}

public sealed class GetGameInfoPara
{
    public string RoomId { get; set; } = "";
    public int GameType { get; set; }
    /// <summary>Not sent.</summary>
    public int Command { get; set; }
}

public sealed class SendGameDataPara
{
    public string RoomId { get; set; } = "";
    public int ReqType { get; set; }
    public string GameData { get; set; } = "";
}

/// <summary>The identity given to <see cref="Listener.Init"/>.</summary>
public sealed class GameInfoPara
{
    public string GameId { get; set; } = "";
    /// <summary>The local player's id.</summary>
    public string OpenId { get; set; } = "";
    public string SecretKey { get; set; } = "";
    public Action? CreateSignature { get; set; }
}

/// <summary>A custom player status; no operation takes it yet.</summary>
public sealed class ChangeCustomPlayerStatusPara
{
    public ulong CustomPlayerStatus { get; set; }
}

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

/// <summary>The body a match callback would read.</summary>
public sealed class MatchBst
{
    public int ErrCode { get; set; }
    public RoomInfo? RoomInfo { get; set; }
}
