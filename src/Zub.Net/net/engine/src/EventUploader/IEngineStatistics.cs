namespace ZubEngine.NetEngine.src.EventUploader;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>Listens to the engine's measurements (the statistics uploader).</summary>
public interface IEngineStatistics
{
    /// <summary>A reply matched its request: command, sequence text, error code, milliseconds since the first send.</summary>
    void RequestCompleted(int cmd, string seq, int code, long elapsedMs);

    /// <summary>A relay heartbeat was answered: round trip in milliseconds.</summary>
    void RelayPing(long roundTripMs);
}
