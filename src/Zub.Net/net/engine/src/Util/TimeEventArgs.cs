namespace ZubEngine.NetEngine.src.Util;

/// <summary>The event argument of a timed request: its sequence text.</summary>
public sealed class TimeEventArgs : EventArgs
{
    public string Seq { get; set; } = "";
}
