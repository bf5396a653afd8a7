namespace ZubEngine.NetEngine;

/// <summary>A push as the rooms receive it: the decoded body and the push's sequence text.</summary>
public sealed class BroadcastEvent
{
    public BroadcastEvent(object? data, string? seq)
    {
        Data = data;
        Seq = seq;
    }

    public object? Data { get; set; }

    public string? Seq { get; set; }

    public override string ToString() => "{\"Seq\": \"" + Seq + "\", \"Data\": " + Data + "}";
}
