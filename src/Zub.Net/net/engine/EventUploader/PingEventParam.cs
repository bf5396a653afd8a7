using System.Text.Json;

namespace ZubEngine.NetEngine.src.EventUploader;

/// <summary>One heartbeat answer.</summary>
public sealed class PingEventParam : BaseEventParam
{
    /// <summary>From the heartbeat request to its answer, in ms.</summary>
    public long Time { get; set; }

    protected override void WriteOwn(Utf8JsonWriter writer) => writer.WriteNumber("time", Time);
}
