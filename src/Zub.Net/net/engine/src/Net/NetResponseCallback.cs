namespace ZubEngine.NetEngine.src.Net;

using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.Util;

/// <summary>Reply handler of a request: <paramref name="send"/> is false for a reply made locally.</summary>
public delegate void NetResponseCallback(bool send, DecodeRspResult result, Action<ResponseEvent>? callback);
