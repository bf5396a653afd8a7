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

/// <summary>The one result of every asynchronous engine call: code (0 is success), message, sequence text and payload.</summary>
public sealed class ResponseEvent
{
    public ResponseEvent(int code, string? msg, string? seq, object? data)
    {
        Code = code;
        Msg = msg;
        Seq = seq;
        Data = data;
    }

    public ResponseEvent(int code) : this(code, "", "", null)
    {
    }

    public int Code { get; set; }

    public string? Msg { get; set; }

    public string? Seq { get; set; }

    public object? Data { get; set; }

    public override string ToString()
        => "{\"Code\": " + Code.ToString(System.Globalization.CultureInfo.InvariantCulture)
           + ", \"Seq\": \"" + Seq + "\", \"Msg\": \"" + Msg + "\", \"Data\": " + Data + "}";
}
