namespace ZubEngine.NetEngine.src.EventUploader;

using ZubEngine.NetEngine.src.Util;

/// <summary>Measurements the engine reports for the statistics uploader; nothing listens unless it is started.</summary>
public static class EngineEvents
{
    /// <summary>The listener of the measurements; none while no uploader runs.</summary>
    public static IEngineStatistics? Statistics { get; set; }

    internal static void Report(Action<IEngineStatistics> report)
    {
        var statistics = Statistics;
        if (statistics == null) return;
        try
        {
            report(statistics);
        }
        catch (Exception e)
        {
            NetLog.Error("statistics listener failed: " + e.Message);
        }
    }
}
