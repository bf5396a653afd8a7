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
/// Log calls of the room API. The trace is off in this build, so its overloads test the switch before they
/// box or format anything: the frame path calls them once per frame.
/// </summary>
internal static class NetApiLog
{
    public static void Trace(string line)
    {
        if (Debugger.Enable) Debugger.Log(line);
    }

    public static void Trace<T>(string format, T a)
    {
        if (Debugger.Enable) Debugger.Log(format, a);
    }

    public static void Trace<T1, T2>(string format, T1 a, T2 b)
    {
        if (Debugger.Enable) Debugger.Log(format, a, b);
    }

    /// <summary>The always-on engine log.</summary>
    public static void Info(string line) => SdkUtil.OrbixLog(line);

    /// <summary>The engine error log.</summary>
    public static void Error(string line) => NetLog.Error(line);
}
