namespace ZubEngine.NetEngine.src.EventUploader;

/// <summary>One event inside an upload.</summary>
public sealed class BatchEvent
{
    public int count;
    public double start;
    public string name = "";
    public BaseEventParam @params = new();
}
