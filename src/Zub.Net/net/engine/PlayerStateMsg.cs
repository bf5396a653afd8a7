namespace ZubEngine.NetEngine;

/// <summary>A player's background state.</summary>
public sealed class PlayerStateMsg
{
    public uint BackgroundState { get; set; }
}
