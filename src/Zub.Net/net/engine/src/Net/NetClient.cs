using Google.Protobuf;

namespace ZubEngine.NetEngine.src.Net;

using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.EventUploader;
using ZubEngine.NetEngine.src.Util;

/// <summary>
/// A module's request sender: wraps a request in its envelope under a new sequence text, keeps it pending,
/// sends and resends it, fails it after the time-out and matches the reply to it. Every request completes
/// exactly once: the reply, a local failure and the time-out each take the entry out of the pending map first,
/// and only the one that succeeds calls the reply handler.
/// </summary>
public sealed class NetClient : Net
{
    /// <summary>Largest encoded envelope that is sent.</summary>
    public const int _maxDataLength = 4096;

    public static byte[] BuildData(byte[] body) => BuildData((byte)MessageDataTag.ClientPre, body, (byte)MessageDataTag.ClientEnd);

    /// <summary>Sends a request (a new one when <paramref name="seq"/> is empty) and returns its sequence text.</summary>
    public string SendRequest(IMessage? body, int subcmd, NetResponseCallback response, Action<ResponseEvent>? callback, string cmd, string? seq)
    {
        if (string.IsNullOrEmpty(seq))
        {
            seq = Guid.NewGuid().ToString("D");
            AddSendQueue(seq, NewEntry(body, subcmd, response, callback, cmd, seq));
        }

        var packet = new ClientSendServerReq { Cmd = (ClientSendServerReqCmd)subcmd, Seq = seq };
        packet.Metadata["userId"] = Player.Id;
        string? proof = Socket?.Id == 1 ? RelayProof.Pending() : null;
        if (proof != null) packet.Metadata[RelayProof.Key] = proof;
        if (body != null) packet.Body = body.ToByteString();
        int size = packet.CalculateSize();
        // A frame that the session would push over the relay's limit goes without it; the next small request shows it.
        if (proof != null && size + 6 >= RelayFrameLimit)
        {
            packet.Metadata.Remove(RelayProof.Key);
            size = packet.CalculateSize();
        }

        if (size > _maxDataLength)
        {
            string pending = seq;
            var once = new Timer();
            once.SetTimeout(() =>
            {
                if (SendQueue.TryGetValue(pending, out var entry)) entry.sendFail(ErrCode.EcSdkSendFail, "数据长度超限");
                once.Close();
            }, 1);
            return seq;
        }
        return Send(BuildData((byte)MessageDataTag.ClientPre, packet, size, (byte)MessageDataTag.ClientEnd), seq, subcmd);
    }

    private SendQueueValue NewEntry(IMessage? body, int subcmd, NetResponseCallback response, Action<ResponseEvent>? callback, string cmd, string seq)
    {
        var entry = new SendQueueValue { Time = EngineTime.Clock.UtcNow, Cmd = subcmd, InFlight = true };
        entry.resend = () => SendRequest(body, subcmd, response, callback, cmd, seq);
        entry.sendSuccess = () => entry.IsSocketSend = true;
        entry.remove = () => DeleteSendQueue(seq);
        entry.response = result =>
        {
            if (!TryTake(seq, entry)) return;
            src.EventUploader.EventUpload.PushRequestEvent(subcmd, result.RspPacket.Seq, result.RspPacket.ErrCode, entry.Time);
            Complete(response, true, result, callback);
        };
        entry.sendFail = (code, message) =>
        {
            if (!TryTake(seq, entry)) return;
            var rsp = new ClientSendServerRsp
            {
                Seq = seq,
                ErrCode = code,
                ErrMsg = "消息发送失败，" + message + "[" + code.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]",
            };
            Complete(response, false, new DecodeRspResult(rsp, null), callback);
        };
        return entry;
    }

    private static void Complete(NetResponseCallback response, bool send, DecodeRspResult result, Action<ResponseEvent>? callback)
    {
        // The caller's code runs here; whatever it throws stays out of the engine's threads and state.
        try
        {
            response(send, result, callback);
        }
        catch (Exception e)
        {
            NetLog.Error("request callback failed: " + e);
        }
    }

    /// <summary>The reply path: matches a reply envelope to its pending request and completes it.</summary>
    public void HandleMessage(byte[] body)
    {
        try
        {
            // A reply that does not decode goes to the engine's error log and is dropped.
            if (!Pb.TryDecodeRsp(body, seq => SendQueue.TryGetValue(seq, out var pending) ? pending.Cmd : -1, out var result)) return;
            var rsp = result.RspPacket;
            if (!SendQueue.TryGetValue(rsp.Seq, out var entry)) return;
            long elapsed = (long)(EngineTime.Clock.UtcNow - entry.Time).TotalMilliseconds;
            ReportCompleted(entry.Cmd, rsp.Seq, rsp.ErrCode, elapsed);
            if (entry.Cmd != 100 && HandleErrCode(rsp)) return;
            if (Socket?.Id == 1) RelayProof.Answered(entry.Cmd, rsp.ErrCode);
            entry.response(result);
        }
        catch (Exception e)
        {
            NetLog.Error("reply dropped: " + e.Message);
        }
    }

    // Apart from the reply path so that its closure is made only when someone listens.
    private static void ReportCompleted(int cmd, string seq, int code, long elapsed)
    {
        if (EngineEvents.Statistics != null) EngineEvents.Report(s => s.RequestCompleted(cmd, seq, code, elapsed));
    }

    /// <summary>True when the reply carried a token error, which changes the login state and is not delivered.</summary>
    public bool HandleErrCode(ClientSendServerRsp reply)
    {
        var socket = Socket;
        if (IsTokenError(reply.ErrCode))
        {
            UserStatus.SetStatus(UserStatus.StatusType.Logout);
            socket?.Emit(SocketEventType.autoAuth, new SocketEvent());
            Debugger.Log("TOKEN_ERROR {0}", reply);
            return true;
        }
        if (IsRelayConnectError(reply.ErrCode) && socket?.Id == 1)
        {
            Debugger.Log("handle relay connect err");
            CheckLoginStatus.SetStatus(CheckLoginStatus.StatusType.Offline);
            socket.Emit(SocketEventType.autoAuth, new SocketEvent());
            Debugger.Log("RELAY_CONNECT_ERROR {0}", reply);
            return true;
        }
        return false;
    }

    public static bool IsTokenError(int code) => code is ErrCode.EcAccessCmdGetTokenErr or ErrCode.EcAccessCmdTokenPreExpire
        or ErrCode.EcAccessCmdInvalidToken or ErrCode.EcAccessGetCommConnectErr;

    public static bool IsRelayConnectError(int code) => code == ErrCode.EcAccessGetRelayConnectErr;

    public static void HandleSuccess(int code, Action action)
    {
        if (code == 0) action();
    }
}
