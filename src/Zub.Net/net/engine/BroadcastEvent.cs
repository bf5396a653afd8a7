namespace ZubEngine.NetEngine;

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
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>A push as the rooms receive it: the decoded body and the push's sequence text.</summary>
public sealed class BroadcastEvent
{
    public BroadcastEvent(object? data, string? seq)
    {
        Data = data;
        Seq = seq;
    }

    public object? Data { get; set; }

    public string? Seq { get; set; }

    public override string ToString() => "{\"Seq\": \"" + Seq + "\", \"Data\": " + Data + "}";
}
