namespace ZubEngine.NetEngine.src.Util.Def;

/// <summary>Ports of the two connections; the relay connection is the configured port + 2000.</summary>
public static class Port
{
    /// <summary>Port used when an address carries none (common connection).</summary>
    public static int TcpRelayPort { get; set; } = 12345;

    /// <summary>Port of the relay connection.</summary>
    public static int TcpRelayPort2 { get; set; } = 12345 + 2000;

    /// <summary>Port of the datagram transport when an address carries none and datagrams are enabled.</summary>
    public static int UdpRelayPort { get; set; } = 12345;

    public static int GetRelayPort() => Config.EnableUdp ? UdpRelayPort : TcpRelayPort;
}
