namespace ZubEngine.NetEngine;

/// <summary>Data of the start result.</summary>
public sealed class InitRsp
{
    public ulong ServerTime { get; set; }
}
