namespace ZubEngine.NetEngine;

public sealed class RequestFramePara
{
    /// <summary>First frame id wanted, included; negative is refused.</summary>
    public long BeginFrameId { get; set; }
    /// <summary>Last frame id wanted, included; negative is refused.</summary>
    public long EndFrameId { get; set; }
}
