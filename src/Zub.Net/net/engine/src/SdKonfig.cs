namespace ZubEngine.NetEngine.src;

/// <summary>Fixed engine values; only <see cref="Version"/> is read (by the statistics events).</summary>
public static class SdKonfig
{
    public static int PingInterval { get; set; } = 5000;
    public static int ReportInterval { get; set; } = 10000;
    public static long ServerTime { get; set; }
    public static bool Udp { get; set; }

    /// <summary>Engine version carried by statistics events.</summary>
    public static string Version { get; set; } = "1.2.6.1";
}
