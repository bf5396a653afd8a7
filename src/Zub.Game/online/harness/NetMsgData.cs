namespace Zub.Game;

/// <summary>A callback with its argument, queued for the main thread by <see cref="NetRecController"/>.</summary>
public sealed class NetMsgData
{
    public object? arg;
    public Action<object?>? msgResp;

    public void Invoke() => msgResp?.Invoke(arg);
}
