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

/// <summary>What a socket event carries to its handlers.</summary>
public sealed class SocketEvent
{
    public SocketEvent()
    {
    }

    public SocketEvent(string msg)
    {
        Msg = msg;
    }

    /// <summary>The event's tag, set when it is emitted.</summary>
    public string Tag { get; set; } = "";

    public string Msg { get; set; } = "";

    public byte[]? Data { get; set; }

    public Action? Action { get; set; }
}
