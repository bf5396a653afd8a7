/*
 * Wraps one MsgData for a TovikData record; Util.Request puts a whole batch of events into a
 * single one.
 */
namespace ZubEngine.NetEngine.src.EventUploader;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>One message of an upload.</summary>
public sealed class Msg
{
    public int type = 2;
    public MsgData data = new();
}
