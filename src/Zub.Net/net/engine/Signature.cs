namespace ZubEngine.NetEngine;

using ZubEngine.NetEngine.src.Util;

/// <summary>A login signature with its nonce and time stamp (seconds since 1970, UTC).</summary>
public sealed class Signature
{
    public string Sign { get; set; } = "";
    public ulong Nonce { get; set; }
    public ulong Timestamp { get; set; } = SdkUtil.GetCurrentTimeSeconds();
}
