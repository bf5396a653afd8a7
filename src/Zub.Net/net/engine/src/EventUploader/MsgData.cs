namespace ZubEngine.NetEngine.src.EventUploader;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>What a message carries: its id, status, start time (ms since 1970, UTC) and events.</summary>
public sealed class MsgData
{
    public string id = "";

    // Milliseconds since 1970 do not fit the 24 bits of a single's mantissa: a single would be off by up to a minute.
    public double start;
    public double status;
    public int duration;
    public List<BatchEvent> events = [];
}
