namespace ZubEngine.NetEngine;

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
