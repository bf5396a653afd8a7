using System.Buffers.Binary;
using System.Net.WebSockets;
using Google.Protobuf;
using ZubEngine.NetEngine;

namespace Zub.RoomService.Hosting;

/// <summary>The socket frames of the envelopes: pre tag, 4-byte big-endian length, envelope, end tag.</summary>
public static class WireFrames
{
    public const byte ClientPre = 2;
    public const byte ClientEnd = 3;
    public const byte ServerPre = 40;
    public const byte ServerEnd = 41;

    /// <summary>Pre tag, a 4-byte big-endian length (the body's unless <paramref name="declaredLength"/> says otherwise), body, end tag.</summary>
    public static byte[] Frame(byte pre, byte[] body, byte end, uint? declaredLength = null)
    {
        var frame = new byte[body.Length + 6];
        frame[0] = pre;
        BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(1, 4), declaredLength ?? (uint)body.Length);
        body.CopyTo(frame, 5);
        frame[^1] = end;
        return frame;
    }

    /// <summary>A reply frame: the reply envelope with the given sequence text, code, message and body bytes.</summary>
    public static byte[] Reply(string seq, int errCode = 0, string errMsg = "", byte[]? body = null, uint? declaredLength = null)
        => Frame(ClientPre, ReplyEnvelope(seq, errCode, errMsg, body), ClientEnd, declaredLength);

    public static byte[] ReplyEnvelope(string seq, int errCode = 0, string errMsg = "", byte[]? body = null)
    {
        var rsp = new ClientSendServerRsp { Seq = seq ?? "", ErrCode = errCode, ErrMsg = errMsg ?? "" };
        if (body != null) rsp.Body = ByteString.CopyFrom(body);
        return rsp.ToByteArray();
    }

    /// <summary>A push frame of the given type, body bytes and sequence text.</summary>
    public static byte[] Push(int type, byte[]? body, string seq = "", uint? declaredLength = null)
    {
        var bst = new ServerSendClientBst { Type = (ServerSendClientBstType)type, Seq = seq ?? "" };
        if (body != null) bst.Body = ByteString.CopyFrom(body);
        return Frame(ServerPre, bst.ToByteArray(), ServerEnd, declaredLength);
    }

    /// <summary>Why a message is not a well-formed request frame, with the close status that says so.</summary>
    public static (WebSocketCloseStatus Status, string Why) Fault(byte[] data, bool isText)
    {
        if (isText) return (WebSocketCloseStatus.InvalidMessageType, "it sent a text message");
        if (data.Length < 6) return (WebSocketCloseStatus.ProtocolError, $"it sent a message of {data.Length} bytes, shorter than a frame");
        if (data[0] != ClientPre || data[^1] != ClientEnd) return (WebSocketCloseStatus.ProtocolError, $"it sent a frame with the tags {data[0]} and {data[^1]}");
        uint declared = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(1, 4));
        if (declared != data.Length - 6) return (WebSocketCloseStatus.ProtocolError, $"it sent a frame of {data.Length - 6} bytes that says {declared}");
        return (WebSocketCloseStatus.InvalidPayloadData, "it sent an envelope that does not parse");
    }

    /// <summary>The request envelope of a well-formed request frame (tags 2 and 3, length matching), or null.</summary>
    public static ClientSendServerReq? TryReadRequest(byte[] data)
    {
        if (data.Length < 6 || data[0] != ClientPre || data[^1] != ClientEnd) return null;
        if (BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(1, 4)) != data.Length - 6) return null;
        try
        {
            return ClientSendServerReq.Parser.ParseFrom(data.AsSpan(5, data.Length - 6));
        }
        catch (InvalidProtocolBufferException)
        {
            return null;
        }
    }
}
