using Google.Protobuf;

namespace ZubEngine.NetEngine.src.Util;

using ZubEngine.NetEngine;

/// <summary>A decoded push: its envelope and the body bound to its type, or null when none is bound.</summary>
public readonly record struct DecodeBstResult(ServerSendClientBst BstPacket, IMessage? Body);
