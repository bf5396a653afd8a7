namespace ZubEngine.NetEngine.src.Net;

using ZubEngine.NetEngine.src.Util;

/// <summary>Handler of one push type: the decoded push and the push's sequence text.</summary>
public delegate void BroadcastCallback(DecodeBstResult result, string seq);
