/*
 * Pairs an event name with its parameters; neither can be reassigned, but the parameter object is
 * kept by reference, so later changes to it show here.
 */
namespace ZubEngine.NetEngine.src.EventUploader;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>A queued event: its name and parameters.</summary>
public sealed class BaseEvent
{
    /// <summary>
    /// Starts from a fresh parameter object whose common values are still defaults.
    /// </summary>
    public BaseEvent(string eventName)
        : this(new BaseEventParam(), eventName)
    {
    }

    public BaseEvent(BaseEventParam param, string eventName)
    {
        this.eventName = eventName;
        @params = param;
    }

    public string eventName { get; }

    public BaseEventParam @params { get; }
}
