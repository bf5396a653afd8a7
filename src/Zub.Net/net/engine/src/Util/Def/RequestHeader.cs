namespace ZubEngine.NetEngine.src.Util.Def;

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
using ZubEngine.NetEngine.src.Util;

/// <summary>Request identity; <see cref="PlayerId"/> is the local player's id that the engine compares with.</summary>
public static class RequestHeader
{
    /// <summary>The engine's version text; it prefixes every trace line.</summary>
    public const string Version = "1.3.3.1";

    public static string AppName => "";
    public static string Cmd => "";
    public static string Seq => "";
    public static string ClientIp => "";
    public static string ServiceIp => "";
    public static string Business => "";
    public static string AuthIp => "";
    public static int AuthType => 0;
    public static int Uid => 0;
    public static byte[] Body => [];

    public static string AuthKey { get; set; } = "";
    public static string GameId { get; set; } = "";
    public static string PlayerId { get; set; } = "";
}
