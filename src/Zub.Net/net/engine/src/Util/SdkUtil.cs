using System.Text;

namespace ZubEngine.NetEngine.src.Util;

using ZubEngine.NetEngine;

/// <summary>The always-on engine log, time functions and small code conversions.</summary>
public static class SdkUtil
{
    private static readonly object SequenceGate = new();
    private static int _sequence = 1;

    /// <summary>Switches the engine log; set on first use and never cleared.</summary>
    public static bool IsDebug { get; set; } = true;

    /// <summary>Decimal text of the time in seconds when the engine utilities were first used.</summary>
    public static readonly string deviceId = GetCurrentTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Writes one line, unprefixed, to the engine log.</summary>
    public static void OrbixLog(string message)
    {
        if (IsDebug) NetLog.Write(message);
    }

    /// <summary>Milliseconds since 1970-01-01 UTC, rounded half to even.</summary>
    public static long GetCurrentTimeMilliseconds() => MillisecondsAt(EngineTime.Clock.UtcNow);

    internal static long MillisecondsAt(DateTime utc)
        => (long)Math.Round((utc - DateTime.UnixEpoch).TotalMilliseconds + 0.5, MidpointRounding.ToEven);

    /// <summary>Seconds since 1970-01-01 UTC, rounded half to even.</summary>
    public static ulong GetCurrentTimeSeconds()
        => (ulong)Math.Round((EngineTime.Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.ToEven);

    public static string GetSequenceStr()
    {
        lock (SequenceGate)
        {
            int value = _sequence;
            _sequence = value == int.MaxValue ? 1 : value + 1;
            return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public static void PrintBytes(byte[] bytes)
    {
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (byte b in bytes) sb.Append(b.ToString("x2")).Append(' ');
        Debugger.Log(sb.ToString());
    }

    public static int ErrCodeConvert(int code) => code < 0 ? ErrCode.EcInnerError : code;

    public static string ErrCodeConvert(int code, string msg) => code < 0 ? "服务器内部错误[" + msg + "]" : msg;
}
