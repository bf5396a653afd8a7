namespace ZubEngine.NetEngine.src.Util;

using ZubEngine.NetEngine;

/// <summary>
/// Request messages filled field by field as the servers expect them. Missing texts become empty
/// texts, so a caller's absent value never throws out of a generated setter.
/// </summary>
public static class WireRequests
{
    /// <summary>Settings of the game that the enter request carries inside its game data.</summary>
    public const string EnterGameData =
        "{\"IsPvp\":\"0\",\"ReadyTime\":9,\"GameDuration\":0,\"WinType\":0,\"OpenBlood\":true,\"HasLeaderBoard\":false}";

    /// <summary>The request envelope without its body: command, sequence text and the one "userId" entry.</summary>
    public static ClientSendServerReq Envelope(int cmd, string? seq, string? userId)
    {
        var packet = new ClientSendServerReq { Cmd = (ClientSendServerReqCmd)cmd, Seq = T(seq) };
        packet.Metadata.Add("userId", T(userId));
        return packet;
    }

    /// <summary>The player record of a request; fields other than these four keep their defaults.</summary>
    public static PlayerInfo PlayerRecord(string? localId, string? name, string? customProfile, ulong customPlayerStatus)
        => new() { Id = T(localId), Name = T(name), CustomProfile = T(customProfile), CustomPlayerStatus = customPlayerStatus };

    public static HeartBeatReq HeartBeat(ConnectionType conType, string? routeId, string? playerId)
        => new() { ConType = conType, RouteId = T(routeId), PlayerId = T(playerId) };

    public static EnterRoomReq EnterRoom(string? roomName, string? roomType, uint maxPlayers, bool isPrivate,
        string? customProperties, PlayerInfo player, string? sessionId, string? roomId, string? gameData)
        => new()
        {
            RoomName = T(roomName), RoomType = T(roomType), MaxPlayers = maxPlayers, IsPrivate = isPrivate,
            CustomProperties = T(customProperties), PlayerInfo = player, SessionId = T(sessionId),
            RoomId = T(roomId), GameData = T(gameData),
        };

    /// <summary>The create request; the team count is checked by the caller and never sent.</summary>
    public static CreateRoomReq CreateRoom(string? roomName, string? roomType, ulong maxPlayers, bool isPrivate,
        string? customProperties, PlayerInfo player, string? sessionId, string? roomId)
        => new()
        {
            PlayerInfo = player, RoomType = T(roomType), RoomName = T(roomName), MaxPlayers = maxPlayers,
            IsPrivate = isPrivate, CustomProperties = T(customProperties), RoomId = T(roomId), SessionId = T(sessionId),
        };

    /// <summary>The join request with team "0", to the stored room.</summary>
    public static JoinRoomReq JoinRoom(PlayerInfo player, string? sessionId, RoomInfo? stored)
        => new()
        {
            PlayerInfo = player, TeamId = "0", JoinType = JoinRoomType.CommonJoin,
            RoomId = RoomRules.JoinRoomId(stored), SessionId = T(sessionId),
        };

    public static JoinRoomReq JoinTeamRoom(PlayerInfo player, string? teamId, RoomInfo? stored)
        => new()
        {
            PlayerInfo = player, TeamId = T(teamId), JoinType = JoinRoomType.CommonJoin,
            RoomId = RoomRules.JoinRoomId(stored),
        };

    public static MatchRoomSimpleReq MatchRoom(string? roomType, ulong maxPlayers, PlayerInfo player, string? sessionId)
        => new() { PlayerInfo = player, RoomType = T(roomType), MaxPlayers = maxPlayers, SessionId = T(sessionId) };

    /// <summary>The room message; the receiver ids are copied, so later changes to the list do not reach the request.</summary>
    public static SendToClientReq SendToClient(string? playerId, string? roomId, string? msg, IEnumerable<string> receivers)
    {
        var req = new SendToClientReq { PlayerId = T(playerId), RoomId = T(roomId), Msg = T(msg) };
        foreach (var id in receivers) req.RecvPlayerList.Add(T(id));
        return req;
    }

    public static LeaveRoomReq LeaveRoom(string? roomId, string? playerId)
        => new() { PlayerId = T(playerId), RoomId = T(roomId) };

    /// <summary>The dismiss request is the empty message: the service dismisses the room the player is in.</summary>
    public static DismissRoomReq DismissRoom() => new();

    public static RemovePlayerReq RemovePlayer(string? removePlayerId)
        => new() { RemovePlayerId = T(removePlayerId) };

    public static GetRoomByRoomIdReq GetRoomByRoomId(string? roomId, string? sessionId, string? playerId)
        => new() { RoomId = T(roomId), SessionId = T(sessionId), PlayerId = T(playerId) };

    public static StartFrameSyncReq StartFrameSync(RoomInfo frameRoom, string? playerId)
        => new() { RoomId = frameRoom.Id, PlayerId = T(playerId) };

    public static StopFrameSyncReq StopFrameSync(RoomInfo frameRoom, string? playerId)
        => new() { RoomId = frameRoom.Id, PlayerId = T(playerId) };

    /// <summary>One player's input for the next frame, stamped with the client's UTC time in ms.</summary>
    public static SendFrameReq SendFrame(RoomInfo frameRoom, string? playerId, string? data, ulong nowMs)
        => new() { RoomId = frameRoom.Id, Item = new FrameItem { PlayerId = T(playerId), Data = T(data), Timestamp = nowMs } };

    /// <summary>Missed frames from <paramref name="beginFrameId"/> to <paramref name="endFrameId"/>, both included; partial replies allowed.</summary>
    public static RequestFrameReq RequestFrame(RoomInfo frameRoom, ulong beginFrameId, ulong endFrameId)
        => new() { RoomId = frameRoom.Id, BeginFrameId = beginFrameId, EndFrameId = endFrameId, SupportPartial = true };

    public static SendToGameSvrReq SendToGameSvr(string? roomId, string? playerId, string? data)
        => new() { RoomId = T(roomId), PlayerId = T(playerId), Data = T(data) };

    public static global::GetGameInfoReq GetGameInfo(string? roomId, int gameType, int command)
        => new() { RoomId = T(roomId), GameType = gameType, Command = command };

    public static global::SendGameDataReq SendGameData(string? roomId, int reqType, string? gameData)
        => new() { RoomId = T(roomId), ReqType = reqType, GameData = T(gameData) };

    private static string T(string? text) => text ?? string.Empty;
}
