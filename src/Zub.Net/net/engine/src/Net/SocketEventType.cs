/*
 * Keys under which Socket.Emit looks up persistent and one-shot handlers by exact text, so
 * emitters and subscribers must use the same constant for an event to arrive.
 */
namespace ZubEngine.NetEngine.src.Net;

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
