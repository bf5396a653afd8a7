namespace ZubEngine.NetEngine;

/// <summary>A custom player status; no operation takes it yet.</summary>
public sealed class ChangeCustomPlayerStatusPara
{
    public ulong CustomPlayerStatus { get; set; }
}
