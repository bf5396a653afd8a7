using Google.Protobuf;

namespace ZubEngine.NetEngine.src.Util;

using ZubEngine.NetEngine;

/// <summary>A decoded reply: its envelope and the body bound to the pending command, or null when none is bound.</summary>
public readonly record struct DecodeRspResult(ClientSendServerRsp RspPacket, IMessage? Body);
