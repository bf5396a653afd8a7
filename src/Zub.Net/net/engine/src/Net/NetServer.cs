namespace ZubEngine.NetEngine.src.Net;

using ZubEngine.NetEngine.src.Util;

/// <summary>A module's push receiver: decodes a push and calls the one handler of its type.</summary>
public sealed class NetServer : Net
{
    public static byte[] BuildData(byte[] body) => BuildData((byte)MessageDataTag.ServerPre, body, (byte)MessageDataTag.ServerEnd);

    /// <summary>Decodes a push envelope and its body and calls the handler registered for its type, if any.</summary>
    public void HandleMessage(byte[] body)
    {
        if (!Pb.TryDecodeBst(body, out var result)) return;
        if (BroadcastHandlers.TryGetValue((int)result.BstPacket.Type, out var handler)) handler(result, result.BstPacket.Seq);
    }

    public void HandleBroadcast(byte[] data) => HandleMessage(data);
}
