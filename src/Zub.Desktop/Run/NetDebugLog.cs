using Zub.Engine;
using ZubEngine.NetEngine.src.Util;

namespace Zub.Desktop;

/// <summary>
/// The network engine's trace as part of the run's debug log: in the log file always, on the terminal
/// only with --debug. Its lines (connects, closes, frame sync) are for whoever reads the log, not for the
/// player, who hears of a lost room from the game itself.
/// </summary>
public sealed class NetDebugLog : INetLogSink
{
    public void Write(string line) => EngineLog.Debug(EngineLog.Level.Info, line);

    public void Error(string line) => EngineLog.Debug(EngineLog.Level.Error, line);
}
