using System.Collections.Frozen;
using Google.Protobuf;

namespace ZubEngine.NetEngine.src.Util;

using ZubEngine.NetEngine;

/// <summary>
/// Envelope codec: request messages into request envelopes, reply and push envelopes into the
/// envelope plus the body message bound to the pending command or the push type.
/// </summary>
/// <remarks>
/// The protobuf runtime declares a global namespace named Pb, which hides this class from a
/// `using` at the top of a file: put `using ZubEngine.NetEngine.src.Util;` after a file-scoped
/// namespace line (or write `src.Util.Pb` from inside ZubEngine.NetEngine).
/// </remarks>
public static class Pb
{
    // Published once, whole, after being built; receive threads read them without a lock.
    private static FrozenDictionary<int, MessageParser> rspDic = FrozenDictionary<int, MessageParser>.Empty;
    private static FrozenDictionary<int, MessageParser> bstDic = FrozenDictionary<int, MessageParser>.Empty;
    private static readonly Lock initLock = new();

    /// <summary>Reply body decoders by command number.</summary>
    public static IReadOnlyDictionary<int, MessageParser> RspDic => Volatile.Read(ref rspDic);

    /// <summary>Push body decoders by push type.</summary>
    public static IReadOnlyDictionary<int, MessageParser> BstDic => Volatile.Read(ref bstDic);

    /// <summary>Fills both binding tables the first time; every later call leaves them as they are.</summary>
    public static void Init()
    {
        lock (initLock)
        {
            if (rspDic.Count > 0 || bstDic.Count > 0) return;

            var rsp = new Dictionary<int, MessageParser>
            {
                [(int)ClientSendServerReqCmd.ECmdHeartBeatReq] = HeartBeatRsp.Parser,
                [(int)ClientSendServerReqCmd.ECmdCreateRoomReq] = CreateRoomRsp.Parser,
                [(int)ClientSendServerReqCmd.ECmdJoinRoomReq] = JoinRoomRsp.Parser,
                [(int)ClientSendServerReqCmd.ECmdQuitRoomReq] = LeaveRoomRsp.Parser,
                [(int)ClientSendServerReqCmd.ECmdDissmissRoomReq] = DismissRoomRsp.Parser,
                [(int)ClientSendServerReqCmd.ECmdGetRoomDetailReq] = GetRoomByRoomIdRsp.Parser,
                [(int)ClientSendServerReqCmd.ECmdRemoveMemberReq] = RemovePlayerRsp.Parser,
                [(int)ClientSendServerReqCmd.ECmdStartFrameSyncReq] = StartFrameSyncRsp.Parser,
                [(int)ClientSendServerReqCmd.ECmdStopFrameSyncReq] = StopFrameSyncRsp.Parser,
                [(int)ClientSendServerReqCmd.ECmdRoomChatReq] = SendToClientRsp.Parser,
                [(int)ClientSendServerReqCmd.ECmdEnterRoomReq] = EnterRoomRsp.Parser,
                [(int)ClientSendServerReqCmd.ECmdGetGameInfoReq] = GetGameInfoRsp.Parser,
                [(int)ClientSendServerReqCmd.ECmdSendGameDataReq] = SendGameDataRsp.Parser,
                [(int)ClientSendServerReqCmd.ECmdMatchRoomSimpleReq] = MatchRoomSimpleRsp.Parser,
                [(int)ClientSendServerReqCmd.ECmdRelaySendFrameReq] = SendFrameRsp.Parser,
                [(int)ClientSendServerReqCmd.ECmdRelayRequestFrameReq] = RequestFrameRsp.Parser,
                [(int)ClientSendServerReqCmd.ECmdRelayClientSendtoGamesvrReq] = SendToGameSvrRsp.Parser,
            };
            // Types 0, 100 and 105 stay unbound: the client has no use for their bodies.
            var bst = new Dictionary<int, MessageParser>
            {
                [(int)ServerSendClientBstType.EPushTypeRelay] = RecvFrameBst.Parser,
                [(int)ServerSendClientBstType.EPushTypeGamesvr] = RecvFromGameSvrBst.Parser,
                [(int)ServerSendClientBstType.EPushTypeJoinRoom] = JoinRoomBst.Parser,
                [(int)ServerSendClientBstType.EPushTypeLeaveRoom] = LeaveRoomBst.Parser,
                [(int)ServerSendClientBstType.EPushTypeDismissRoom] = DismissRoomBst.Parser,
                [(int)ServerSendClientBstType.EPushTypeRemovePlayer] = RemovePlayerBst.Parser,
                [(int)ServerSendClientBstType.EPushTypeNetworkState] = ChangePlayerNetworkStateBst.Parser,
                [(int)ServerSendClientBstType.EPushTypeStartGame] = StartFrameSyncBst.Parser,
                [(int)ServerSendClientBstType.EPushTypeStopGame] = StopFrameSyncBst.Parser,
                [(int)ServerSendClientBstType.EPushTypeRoomChat] = RecvFromClientBst.Parser,
                [(int)ServerSendClientBstType.EPushTypeGame] = SendGameBst.Parser,
            };
            Volatile.Write(ref rspDic, rsp.ToFrozenDictionary());
            Volatile.Write(ref bstDic, bst.ToFrozenDictionary());
        }
    }

    /// <summary>Merges <paramref name="bytes"/> into <paramref name="message"/> and returns that same instance.</summary>
    public static T convert<T>(T message, ByteString bytes) where T : IMessage
    {
        ArgumentNullException.ThrowIfNull(message);
        message.MergeFrom(bytes);
        return message;
    }

    /// <summary>Serialises <paramref name="data"/> into the envelope's body and returns the envelope's bytes.</summary>
    public static byte[] EncodeReq(ClientSendServerReq packet, IMessage data)
    {
        ArgumentNullException.ThrowIfNull(packet);
        ArgumentNullException.ThrowIfNull(data);
        packet.Body = data.ToByteString();
        return packet.ToByteArray();
    }

    /// <summary>
    /// Decodes a reply envelope; the body is decoded as the reply of the command that
    /// <paramref name="getReqCmd"/> gives for its sequence text (-1 for none), whatever its error code.
    /// Throws <see cref="InvalidProtocolBufferException"/> on bytes that do not parse.
    /// </summary>
    public static DecodeRspResult DecodeRsp(ReadOnlySpan<byte> data, Func<string, int> getReqCmd)
    {
        ArgumentNullException.ThrowIfNull(getReqCmd);
        var rsp = ClientSendServerRsp.Parser.ParseFrom(data);
        int cmd = getReqCmd(rsp.Seq);
        IMessage? body = null;
        if (cmd > 0 && RspDic.TryGetValue(cmd, out var parser))
            body = parser.ParseFrom(rsp.Body);
        return new DecodeRspResult(rsp, body);
    }

    /// <summary>
    /// Decodes a push envelope and, when its type is bound, its body; an unbound or undeclared
    /// type keeps its number and has no body. Throws <see cref="InvalidProtocolBufferException"/> on bytes that do not parse.
    /// </summary>
    public static DecodeBstResult DecodeBst(ReadOnlySpan<byte> data)
    {
        var bst = ServerSendClientBst.Parser.ParseFrom(data);
        IMessage? body = null;
        if (BstDic.TryGetValue((int)bst.Type, out var parser))
            body = parser.ParseFrom(bst.Body);
        return new DecodeBstResult(bst, body);
    }

    /// <summary>
    /// As <see cref="DecodeRsp"/>, but a reply that does not parse goes to the engine's error log
    /// and yields false, so the receive path drops it and carries on.
    /// </summary>
    public static bool TryDecodeRsp(ReadOnlySpan<byte> data, Func<string, int> getReqCmd, out DecodeRspResult result)
    {
        try
        {
            result = DecodeRsp(data, getReqCmd);
            return true;
        }
        catch (InvalidProtocolBufferException e)
        {
            WireLog.Error($"Pb DecodeRsp dropped a reply of {data.Length} bytes: {e.Message}");
            result = default;
            return false;
        }
    }

    /// <summary>
    /// As <see cref="DecodeBst"/>, but a push that does not parse goes to the engine's error log
    /// and yields false, so the receive path drops it and carries on.
    /// </summary>
    public static bool TryDecodeBst(ReadOnlySpan<byte> data, out DecodeBstResult result)
    {
        try
        {
            result = DecodeBst(data);
            return true;
        }
        catch (InvalidProtocolBufferException e)
        {
            WireLog.Error($"Pb DecodeBst dropped a push of {data.Length} bytes: {e.Message}");
            result = default;
            return false;
        }
    }
}
