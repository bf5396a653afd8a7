namespace ZubEngine.NetEngine;

using ZubEngine.NetEngine.src.Util;

/// <summary>Tag bytes around every frame: 2 and 3 for requests and replies, 40 and 41 for pushes.</summary>
public enum MessageDataTag : byte
{
    ClientPre = 2,
    ClientEnd = 3,
    ServerPre = 40,
    ServerEnd = 41,
}

/// <summary>An unpacked frame.</summary>
public readonly record struct MessageWrapper(byte Pre, byte End, byte[] Body);

/// <summary>Handler of one push type: the decoded push and the push's sequence text.</summary>
public delegate void BroadcastCallback(DecodeBstResult result, string seq);

/// <summary>Reply handler of a request: <paramref name="send"/> is false for a reply made locally.</summary>
public delegate void NetResponseCallback(bool send, DecodeRspResult result, Action<ResponseEvent>? callback);
