namespace ZubEngine.NetEngine.src;

using ZubEngine.NetEngine;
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

/// <summary>Fixed engine values; only <see cref="Version"/> is read (by the statistics events).</summary>
public static class SdKonfig
{
    public static int PingInterval { get; set; } = 5000;
    public static int ReportInterval { get; set; } = 10000;
    public static long ServerTime { get; set; }
    public static bool Udp { get; set; }

    /// <summary>Engine version carried by statistics events.</summary>
    public static string Version { get; set; } = "1.2.6.1";
}
