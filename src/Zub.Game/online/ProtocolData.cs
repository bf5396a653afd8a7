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
    public List<string> toPlayerIds = new();
    public string content = "";
    public string extra = "";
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
