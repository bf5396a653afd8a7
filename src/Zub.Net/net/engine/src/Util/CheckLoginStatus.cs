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

/// <summary>Check state of the relay connection: checked while that connection is open.</summary>
public static class CheckLoginStatus
{
    public enum StatusType
    {
        Checking = 1,
        Checked = 2,
        Offline = 3,
    }

    private static readonly object Gate = new();
    private static StatusType _status = StatusType.Checking;
    private static string? _routeId;

    public static bool IsChecked()
    {
        lock (Gate) return _status == StatusType.Checked;
    }

    public static bool IsOffline()
    {
        lock (Gate) return _status == StatusType.Offline;
    }

    public static void SetStatus(StatusType value)
    {
        lock (Gate) _status = value;
    }

    public static void SetRouteId(string? routeId)
    {
        lock (Gate) _routeId = routeId;
    }

    public static string? GetRouteId()
    {
        lock (Gate) return _routeId;
    }
}
