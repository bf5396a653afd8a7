namespace ZubEngine.NetEngine;

/// <summary>Measurements the engine reports for the statistics uploader; nothing listens unless it is started.</summary>
public static class EngineEvents
{
    /// <summary>A reply matched its request: command, sequence text, error code, milliseconds since the first send.</summary>
    public static Action<int, string, int, long>? RequestCompleted { get; set; }

    /// <summary>A relay heartbeat was answered: round trip in milliseconds.</summary>
    public static Action<long>? RelayPing { get; set; }

    internal static void Report(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            NetLog.Error("statistics listener failed: " + e.Message);
        }
    }
}
