namespace ZubEngine.NetEngine.src.EventUploader;

using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.BattleGame;
using ZubEngine.NetEngine.src.Broadcast;
using ZubEngine.NetEngine.src.Matcher;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Net.Sockets;
using ZubEngine.NetEngine.src.Ping;
using ZubEngine.NetEngine.src.Room;
using ZubEngine.NetEngine.src.SDK;
using ZubEngine.NetEngine.src.Sender;
using ZubEngine.NetEngine.src.User;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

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
