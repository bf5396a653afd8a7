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

/// <summary>Where the engine takes its clock and timers from; tests put their own in place.</summary>
public static class EngineTime
{
    /// <summary>Clock of every age and time stamp.</summary>
    public static IEngineClock Clock { get; set; } = SystemEngineTime.Instance;

    /// <summary>Scheduler behind every engine <see cref="Timer"/>.</summary>
    public static IEngineScheduler Scheduler { get; set; } = SystemEngineTime.Instance;
}
