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

/// <summary>The default log sink: both levels to the console's error stream.</summary>
public sealed class ConsoleNetLogSink : INetLogSink
{
    public static readonly ConsoleNetLogSink Instance = new();

    public void Write(string line) => Console.Error.WriteLine(line);

    public void Error(string line) => Console.Error.WriteLine(line);
}
