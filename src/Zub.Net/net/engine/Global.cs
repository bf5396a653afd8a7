namespace ZubEngine.NetEngine;

using ZubEngine.NetEngine.src;

/// <summary>The game's current room object and the engine stop.</summary>
public static class Global
{
    private static Room? _room;

    /// <summary>The game's room object; set and cleared by the game.</summary>
    public static Room? Room
    {
        get => Volatile.Read(ref _room);
        set => Volatile.Write(ref _room, value);
    }

    /// <summary>Drops every room receiver, then stops the engine; pending requests are forgotten without callbacks.</summary>
    public static void UnInit()
    {
        Listener.Clear();
        Core.UnInitSdk();
    }

    public static bool IsInRoom() => Room?.IsInRoom() ?? false;
}
