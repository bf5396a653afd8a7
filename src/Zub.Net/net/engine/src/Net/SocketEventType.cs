namespace ZubEngine.NetEngine.src.Net;

using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.BattleGame;
using ZubEngine.NetEngine.src.Broadcast;
using ZubEngine.NetEngine.src.EventUploader;
using ZubEngine.NetEngine.src.Matcher;
using ZubEngine.NetEngine.src.Net.Sockets;
using ZubEngine.NetEngine.src.Ping;
using ZubEngine.NetEngine.src.Room;
using ZubEngine.NetEngine.src.SDK;
using ZubEngine.NetEngine.src.Sender;
using ZubEngine.NetEngine.src.User;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>Event tags of a socket.</summary>
public static class SocketEventType
{
    public const string connect = "connect";
    public const string connectClose = "connectClose";
    public const string connectError = "connectError";
    public const string message = "message";
    public const string autoAuth = "autoAuth";
    public const string pingSend = "pingSend";
    public const string pongResposne = "pongResposne";
    public const string pongTimeout = "pongTimeout";
}
