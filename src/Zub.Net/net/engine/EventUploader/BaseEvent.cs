/*
 * Pairs an event name with its parameters; neither can be replaced after construction, but the
 * parameter object is held by reference, so the caller's later changes show here.
 */
namespace ZubEngine.NetEngine.src.EventUploader;

/// <summary>A queued event: its name and parameters.</summary>
public sealed class BaseEvent
{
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
