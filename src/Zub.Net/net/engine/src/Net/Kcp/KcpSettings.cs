namespace ZubEngine.NetEngine.src.Net;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>The protocol settings both ends of the datagram transport use, and the clock they run on.</summary>
public static class KcpSettings
{
    /// <summary>Conversation id of every connection.</summary>
    public const uint Conv = 123;

    /// <summary>Receive buffers of the transport, in bytes.</summary>
    public const int BufferSize = 4272;

    /// <summary>Internal update interval of the protocol, in ms.</summary>
    public const int Interval = 10;

    private static readonly DateTime Epoch = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Makes the protocol object with the transport's settings.</summary>
    public static Kcp Create(Action<byte[], int> output) => new(Conv, output)
    {
        NoDelay = 1,
        Interval = Interval,
        FastResend = 1,
        NoCwnd = true,
        MinRto = 30,
        SndWnd = 1024,
        RcvWnd = 1024,
    };

    /// <summary>
    /// Milliseconds since 2000-01-01 on the engine clock. Counted in UTC: a local clock would jump by an hour
    /// at a daylight-saving change and fire every receive time-out at once.
    /// </summary>
    public static long NowMs() => (long)(EngineTime.Clock.UtcNow - Epoch).TotalMilliseconds;
}
