namespace ZubEngine.NetEngine.src.Util;

using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.BattleGame;
using ZubEngine.NetEngine.src.Broadcast;
using ZubEngine.NetEngine.src.EventUploader;
using ZubEngine.NetEngine.src.Matcher;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Net.Sockets;
using ZubEngine.NetEngine.src.Ping;
using ZubEngine.NetEngine.src.Room;
using ZubEngine.NetEngine.src.SDK;
using ZubEngine.NetEngine.src.Sender;
using ZubEngine.NetEngine.src.User;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>Runs callbacks later on worker threads; the engine's timers are built on it.</summary>
public interface IEngineScheduler
{
    /// <summary>Calls <paramref name="callback"/> after <paramref name="dueMs"/> and then every <paramref name="periodMs"/> (no repeat when it is 0 or less).</summary>
    IEngineTimerHandle Schedule(Action callback, int dueMs, int periodMs);
}
