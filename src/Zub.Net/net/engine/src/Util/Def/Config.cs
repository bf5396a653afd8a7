namespace ZubEngine.NetEngine.src.Util.Def;

using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.Net;

/// <summary>The engine's process-wide settings, read by every layer of the engine.</summary>
public static class Config
{
    /// <summary>Heartbeat base, in milliseconds: ping period and pong time-out are both half of it.</summary>
    public static int PingTimeout { get; set; } = 6000;

    /// <summary>Period of the reconnect timer, in milliseconds.</summary>
    public static int ReconnectInterval { get; set; } = 500;

    /// <summary>Connection attempts in one reconnection series.</summary>
    public static int ReconnectMaxTimes { get; set; } = 15;

    /// <summary>Period of the pending-request check and minimum age of a resend, in milliseconds.</summary>
    public static int ResendInterval { get; set; } = 1000;

    /// <summary>Age at which a pending request fails, in milliseconds.</summary>
    public static int ResendTimeout { get; set; } = 20000;

    /// <summary>Address of the common connection and base of the relay address.</summary>
    public static string Url { get; set; } = "";

    /// <summary>Together with a socket's own flag, selects the datagram transport.</summary>
    public static bool EnableUdp { get; set; } = true;

    /// <summary>Enables automatic frame gap filling.</summary>
    public static bool IsAutoRequestFrame { get; set; }

    /// <summary>Update tick of the datagram transport, in milliseconds.</summary>
    public const int K = 15;

    /// <summary>Longest wait for a WebSocket handshake before the attempt counts as failed, in milliseconds.</summary>
    public static int ConnectTimeout { get; set; } = 10000;

    /// <summary>Longest wait for the peer's side of a close before the connection is aborted, in milliseconds.</summary>
    public static int CloseTimeout { get; set; } = 1000;

    /// <summary>Longest wait for one send to be taken by the connection, in milliseconds.</summary>
    public static int SendTimeout { get; set; } = 10000;

    /// <summary>Copies the game's settings; zeros and empty texts replace the defaults as given.</summary>
    public static void Assign(ConfigPara config)
    {
        ReconnectMaxTimes = config.ReconnectMaxTimes;
        ReconnectInterval = config.ReconnectInterval;
        Url = config.Url ?? "";
        ResendInterval = config.ResendInterval;
        ResendTimeout = config.ResendTimeout;
        IsAutoRequestFrame = config.IsAutoRequestFrame;
        Def.Port.TcpRelayPort = config.Port;
        Def.Port.TcpRelayPort2 = config.Port + 2000;
        Def.Port.UdpRelayPort = config.Port;
    }

    /// <summary>
    /// Address of the relay connection: the configured host (and scheme) with the relay port.
    /// A port that the configured address carries is dropped, so the relay never lands on the common port.
    /// </summary>
    public static string GetRelayUrl() => RelayUrlOf(Url, Def.Port.TcpRelayPort2);

    internal static string RelayUrlOf(string url, int relayPort)
    {
        var (scheme, host, _) = CommSocket.SplitAddress(url);
        return (scheme == "wss" ? "wss://" : "") + host + ":" + relayPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
