namespace ZubEngine.NetEngine.src.Util.Def;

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
using ZubEngine.NetEngine.src.Util;

/// <summary>The engine's receiver kinds and the schema's frame-sync and network states, as values.</summary>
public static class EnumType
{
    public static ZubEngine.NetEngine.RecvType RecvType { get; }

    public static ZubEngine.NetEngine.FrameSyncState FrameSyncState { get; }

    public static ZubEngine.NetEngine.NetworkState NetworkState { get; }
}
