namespace ZubEngine.NetEngine;

/// <summary>The body a match callback would read.</summary>
public sealed class MatchBst
{
    public int ErrCode { get; set; }
    public RoomInfo? RoomInfo { get; set; }
}
