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

/// <summary>Listens to the engine's measurements (the statistics uploader).</summary>
public interface IEngineStatistics
{
    /// <summary>A reply matched its request: command, sequence text, error code, milliseconds since the first send.</summary>
    void RequestCompleted(int cmd, string seq, int code, long elapsedMs);

    /// <summary>A relay heartbeat was answered: round trip in milliseconds.</summary>
    void RelayPing(long roundTripMs);
}
