namespace ZubEngine.NetEngine.src.EventUploader;

/// <summary>One message of an upload.</summary>
public sealed class Msg
{
    public int type = 2;
    public MsgData data = new();
}
