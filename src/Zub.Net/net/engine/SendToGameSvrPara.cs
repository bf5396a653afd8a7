namespace ZubEngine.NetEngine;

public sealed class SendToGameSvrPara
{
    /// <summary>Written as JSON.</summary>
    public object? Data { get; set; }
}
