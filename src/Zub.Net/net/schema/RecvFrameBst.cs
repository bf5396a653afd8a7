namespace ZubEngine.NetEngine;

public sealed partial class RecvFrameBst
{
    /// <summary>A frame push around a copy of <paramref name="frame"/> assigned to <paramref name="roomId"/>.</summary>
    public RecvFrameBst(Frame frame, string roomId) : this()
    {
        Frame = new Frame(frame, roomId);
    }
}
