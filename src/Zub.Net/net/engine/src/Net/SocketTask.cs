namespace ZubEngine.NetEngine.src.Net;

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
