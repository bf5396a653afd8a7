namespace ZubEngine.NetEngine.src.Util;

/// <summary>
/// Log calls of the room API. The trace is off in this build, so its overloads test the switch before they
/// box or format anything: the frame path calls them once per frame.
/// </summary>
internal static class NetApiLog
{
    public static void Trace(string line)
    {
        if (Debugger.Enable) Debugger.Log(line);
    }

    public static void Trace<T>(string format, T a)
    {
        if (Debugger.Enable) Debugger.Log(format, a);
    }

    public static void Trace<T1, T2>(string format, T1 a, T2 b)
    {
        if (Debugger.Enable) Debugger.Log(format, a, b);
    }

    /// <summary>The always-on engine log.</summary>
    public static void Info(string line) => SdkUtil.OrbixLog(line);

    /// <summary>The engine error log.</summary>
    public static void Error(string line) => NetLog.Error(line);
}
