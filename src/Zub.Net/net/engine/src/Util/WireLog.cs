namespace ZubEngine.NetEngine.src.Util;

using ZubEngine.NetEngine;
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
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>
/// Where the schema layer reports faults. The engine subscribes its error log at start; until
/// it does, faults go to standard error so a dropped message is never silent.
/// </summary>
internal static class WireLog
{
    internal static event Action<string>? Errors;

    internal static void Error(string line)
    {
        var sinks = Errors;
        if (sinks != null) sinks(line);
        else Console.Error.WriteLine(line);
    }
}
