using System.Text.Json;

namespace ZubEngine.NetEngine.src.EventUploader;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>One frame push: the render frame rate and the interval since the previous push.</summary>
public sealed class FrameRateEventParam : BaseEventParam
{
    public long FrRt { get; set; }

    /// <summary>Between the last two frame pushes, in ms.</summary>
    public long ReFt { get; set; }

    protected override void WriteOwn(Utf8JsonWriter writer)
    {
        writer.WriteNumber("frRt", FrRt);
        writer.WriteNumber("reFt", ReFt);
    }
}
