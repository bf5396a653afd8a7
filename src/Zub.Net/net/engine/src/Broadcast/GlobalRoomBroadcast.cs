namespace ZubEngine.NetEngine.src.Broadcast;

/// <summary>Process-wide push receiver kept by the room receiver set; it receives nothing in this build.</summary>
public sealed class GlobalRoomBroadcast
{
    public static GlobalRoomBroadcast Instance { get; } = new();

    private GlobalRoomBroadcast() { }
}
