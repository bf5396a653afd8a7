namespace ZubEngine.NetEngine.src.Net;

using ZubEngine.NetEngine;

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
