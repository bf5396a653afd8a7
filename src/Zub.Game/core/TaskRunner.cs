namespace Zub.Game;

/// <summary>One queued network result: the result and the callback that takes it on the main thread.</summary>
public sealed class TaskRunner
{
    public object? result;
    public Action<object?>? msgResp;

    public TaskRunner() { }

    public TaskRunner(object? result, Action<object?>? msgResp)
    {
        this.result = result;
        this.msgResp = msgResp;
    }

    public void Invoke()
    {
        msgResp?.Invoke(result);
        result = null;
    }
}
