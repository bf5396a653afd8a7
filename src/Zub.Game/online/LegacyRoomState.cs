namespace Zub.Game;

/// <summary>What the older road into a room keeps between its steps: leave attempts so far.</summary>
public sealed class LegacyRoomState
{
    public const int LEAVE_TYR_MAX_TIMES = 3;
    public int leaveTryTime;
}
