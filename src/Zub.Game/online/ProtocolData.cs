namespace Zub.Game;

// The game-level packets relayed through an online room, written with the general JSON serializer.

/// <summary>One prop's relayed state change, addressed by node id.</summary>
public sealed class UpdateLogicItem
{
    public string id = "";
    public int type;
    /// <summary>The prop's payload as JSON text; empty when it has none.</summary>
    public string data = "";
}

/// <summary>Room message 5: prop updates of one map.</summary>
public sealed class UpdateLogicReq
{
    public int msgType = 5;
    public string fromPlayerId = "";
    public string mapId = "";
    public List<UpdateLogicItem> items = new();
}

/// <summary>Room message 7: a player's status.</summary>
public sealed class SendStatusData
{
    public int msgType = 7;
    public string fromPlayerId = "";
    /// <summary>JSON of a <see cref="SendStatusInfo"/>.</summary>
    public string info = "";
}

public sealed class SendStatusInfo
{
    public SendStatus type;
    public string? infoJson;
}

public enum SendStatus { TouchTrap = 1, JumpOnBoard = 2, CollectStarDone = 3, TypeStatus = 4, StopLoopMove = 5 }

/// <summary>The typing state inside a status 4: 0 typing starts, 1 it stops.</summary>
public sealed class TypeStatusInfo
{
    public int isStart;
}

/// <summary>The game-level envelope of a relayed packet.</summary>
public sealed class ServerPacket
{
    public int retcode;
    public string rmsg = "";
    public int msgType;
    public string content = "";
}

/// <summary>Switch state (1 pressed), a collected star (always 1) and the full-room attribute (1 open).</summary>
public sealed class SwitchData
{
    public int status;
}

public sealed class MagneticData
{
    /// <summary>1 on the board, 0 off it.</summary>
    public int status;
    public string playerId = "";
}

public sealed class CollectSwitchData
{
    /// <summary>1 open.</summary>
    public int status;
    public int count;
}

public sealed class TextChatData
{
    public int msgType;
    public string fromPlayerId = "";
    public List<string>? toPlayerIds;
    public string content = "";
    public string? extra;
}

/// <summary>The payload of "ChatMsg": type 2 a text, type 4 an emote (with its variant in <see cref="random"/>).</summary>
public sealed class ChatContentData
{
    public int msgType;
    public string playerId = "";
    public string text = "";
    public string? random;
}

/// <summary>The payload of "TypeData".</summary>
public sealed class TypeStatusData
{
    public bool isStart;
    public string playerId = "";
}

/// <summary>The payload of "StopLoopData".</summary>
public sealed class StopLoopData
{
    public string playerId = "";
}

/// <summary>Room message 6: the current logic state of one map.</summary>
public sealed class InitLogicReq
{
    public int msgType = 6;
    public string fromPlayerId = "";
    public string mapId = "";
    public string roomId = "";
}

public sealed class InitLogicRsp
{
    public int msgType;
    public List<UpdateLogicItem>? items;
    public List<RoomAttr>? roomAttrs;
}

public sealed class UpdateLogicRsp
{
    public string mapId = "";
    public List<UpdateLogicItem>? items;
}

public sealed class RoomAttrRsp
{
    public string mapId = "";
    public List<RoomAttr>? roomAttrs;
}

/// <summary>A room-wide attribute: 1 the full-room switch, 2 the spawn index.</summary>
public sealed class RoomAttr
{
    public int type;
    public string data = "";
}

/// <summary>Room attributes sent to the room (message type 8); the room keeps them and pushes them to every player.</summary>
public sealed class RoomAttrReq
{
    public int msgType;
    public string fromPlayerId = "";
    public string mapId = "";
    public List<RoomAttr> roomAttrs = new();
}

public sealed class IndexData
{
    public int index;
}

/// <summary>A relayed status as the room answers it, with its sender.</summary>
public sealed class SendStatusBackCall
{
    public string playerId = "";
    public string info = "";
}

/// <summary>The room server's wrapper of an answer; only <see cref="data"/> (a <see cref="ServerPacket"/>) is read.</summary>
public sealed class RoomChatData
{
    public int msgType;
    public string data = "";
    public string requestSeq = "";
}

/// <summary>The room-chat push in its JSON text form.</summary>
public sealed class RoomChatResp
{
    public string RoomId = "";
    public string SendPlayerId = "";
    public string Msg = "";
}

/// <summary>The game session request through the host.</summary>
public sealed class GetSessionReq
{
    public string roomType = "";
    public int isPrivate;
    public string roomCode = "";
    public int maxPlayerCount = 8;
    public string isPvp = "0";
}

/// <summary>The session service's answer; only <see cref="data"/> (a <see cref="SessionInfo"/>) is read.</summary>
public sealed class HttpResponDataStruct
{
    public int result;
    public string rmsg = "";
    public string data = "";
}

public sealed class SessionInfo
{
    public string sessionId = "";
    public string ipAddress = "";
    public int port;
    public string roomId = "";
}

/// <summary>The avatar batch request: room members' ids joined with ",".</summary>
public sealed class RolesImageReq
{
    public string uids = "";
}

public sealed class RolesImageRsp
{
    public List<SyncPlayerInfo>? images;
}

/// <summary>One remote pose handed to an avatar; never serialised.</summary>
public readonly record struct UgcFrameData(System.Numerics.Vector3 playerPos, System.Numerics.Quaternion playerRot, bool IsMoving, bool IsGround, bool IsFlying, string curDiyMapId);
