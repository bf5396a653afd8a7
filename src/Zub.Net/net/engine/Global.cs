namespace ZubEngine.NetEngine;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.BattleGame;
using ZubEngine.NetEngine.src.Broadcast;
using ZubEngine.NetEngine.src.EventUploader;
using ZubEngine.NetEngine.src.Matcher;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Net.Sockets;
using ZubEngine.NetEngine.src.Ping;
using ZubEngine.NetEngine.src.Room;
using ZubEngine.NetEngine.src.SDK;
using ZubEngine.NetEngine.src.Sender;
using ZubEngine.NetEngine.src.User;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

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
