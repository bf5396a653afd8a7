using System.Text.Json;

namespace ZubEngine.NetEngine.src.EventUploader;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>One answered request: its command, the reply's sequence and code, and how long the answer took.</summary>
public sealed class ReqEventParam : BaseEventParam
{
    public int RqCmd { get; set; }

    public string RqSq { get; set; } = "";

    public int RqCd { get; set; }

    /// <summary>From the request's time stamp to the reply, in ms.</summary>
    public long Time { get; set; }

    protected override void WriteOwn(Utf8JsonWriter writer)
    {
        writer.WriteNumber("rqCmd", RqCmd);
        writer.WriteString("rqSq", RqSq);
        writer.WriteNumber("rqCd", RqCd);
        writer.WriteNumber("time", Time);
    }

    /// <summary>Reads the record's own keys back from its written form; missing keys keep their defaults.</summary>
    public static ReqEventParam Read(JsonElement element)
    {
        var param = new ReqEventParam();
        if (element.TryGetProperty("rqCmd", out var cmd) && cmd.TryGetInt32(out int c)) param.RqCmd = c;
        if (element.TryGetProperty("rqSq", out var sq) && sq.ValueKind == JsonValueKind.String) param.RqSq = sq.GetString()!;
        if (element.TryGetProperty("rqCd", out var cd) && cd.TryGetInt32(out int d)) param.RqCd = d;
        if (element.TryGetProperty("time", out var time) && time.TryGetInt64(out long t)) param.Time = t;
        return param;
    }
}
