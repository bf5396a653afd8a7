using Google.Protobuf;

namespace ZubEngine.NetEngine.src.Net;

using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.Util;

/// <summary>The shared steps of the request modules: send with a trace line, turn a reply into a result, turn a push into an event.</summary>
internal static class ModuleCalls
{
    /// <summary>Sends <paramref name="body"/> as <paramref name="cmd"/>; the reply reaches <paramref name="callback"/> as one result.</summary>
    public static string Request(BaseNetUtil module, IMessage body, int cmd, string paraLine, string replyLine, Action<ResponseEvent>? callback)
    {
        string seq = module.Send(body, cmd, Reply(replyLine), callback);
        NetApiLog.Trace(paraLine, body, seq);
        return seq;
    }

    /// <summary>The reply handler of every module request: the result, its trace line, <paramref name="also"/>, then the caller's callback.</summary>
    public static NetResponseCallback Reply(string replyLine, Action<ResponseEvent>? also = null) => (_, result, cb) =>
    {
        var e = ToEvent(result);
        NetApiLog.Trace(replyLine, e);
        also?.Invoke(e);
        cb?.Invoke(e);
    };

    public static ResponseEvent ToEvent(DecodeRspResult result)
    {
        var rsp = result.RspPacket;
        return new ResponseEvent(rsp.ErrCode, rsp.ErrMsg, rsp.Seq, result.Body);
    }

    public static BroadcastEvent ToEvent(DecodeBstResult result, string seq) => new(result.Body, seq);
}
