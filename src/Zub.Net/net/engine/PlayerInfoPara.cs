namespace ZubEngine.NetEngine;

/// <summary>The local player's record in enter, create, join and match requests.</summary>
public sealed class PlayerInfoPara
{
    public string Name { get; set; } = "";
    public ulong CustomPlayerStatus { get; set; }
    public string CustomProfile { get; set; } = "";
}
