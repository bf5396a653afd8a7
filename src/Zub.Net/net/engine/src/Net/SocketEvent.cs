namespace ZubEngine.NetEngine.src.Net;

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
