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

/// <summary>A transport: one connection attempt of a socket, reporting to its owner through four callbacks.</summary>
public abstract class SocketTask
{
    public const int Connecting = 0;
    public const int Open = 1;
    public const int Closing = 2;
    public const int Closed = 3;

    private volatile int _readyState = Closed;

    public int ReadyState
    {
        get => _readyState;
        set => _readyState = value;
    }

    public Action? onOpen { get; set; }

    public Action? onClose { get; set; }

    public Action<SocketEvent>? onMessage { get; set; }

    public Action<SocketEvent>? onError { get; set; }

    public abstract void Connect();

    /// <summary>Sends one frame; <paramref name="fail"/> gets a code when the transport cannot take it.</summary>
    public abstract void Send(byte[] data, Action<int>? fail, Action? success);

    public virtual void Close(Action? success, Action? fail)
    {
    }
}
