using System.Text.Json;

namespace ZubEngine.NetEngine.src.EventUploader;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>One heartbeat answer.</summary>
public sealed class PingEventParam : BaseEventParam
{
    /// <summary>From the heartbeat request to its answer, in ms.</summary>
    public long Time { get; set; }

    protected override void WriteOwn(Utf8JsonWriter writer) => writer.WriteNumber("time", Time);
}
