namespace ZubEngine.NetEngine.src.Net;

using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.BattleGame;
using ZubEngine.NetEngine.src.Broadcast;
using ZubEngine.NetEngine.src.EventUploader;
using ZubEngine.NetEngine.src.Matcher;
using ZubEngine.NetEngine.src.Net.Sockets;
using ZubEngine.NetEngine.src.Ping;
using ZubEngine.NetEngine.src.Room;
using ZubEngine.NetEngine.src.SDK;
using ZubEngine.NetEngine.src.Sender;
using ZubEngine.NetEngine.src.User;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>How a module describes one request for sending or queuing.</summary>
public readonly record struct QueueRequest(
    Google.Protobuf.IMessage? Body,
    int Subcmd,
    Action<ResponseEvent>? Completed,
    string RequestCmd,
    bool Running,
    NetResponseCallback Response,
    Action? BeforeRequest,
    Action<string>? AfterRequest);
