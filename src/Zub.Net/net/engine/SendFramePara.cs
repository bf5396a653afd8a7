namespace ZubEngine.NetEngine;

public sealed class SendFramePara
{
    /// <summary>Required: its text form is the frame item's data.</summary>
    public object? Data { get; set; }
}
