/*
 * Holds one event as public fields, which System.Text.Json writes under these names only with
 * IncludeFields set, as in Adapter.
 */
namespace ZubEngine.NetEngine.src.EventUploader;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>One event inside an upload.</summary>
public sealed class BatchEvent
{
    public int count;
    public double start;
    public string name = "";
    public BaseEventParam @params = new();
}
