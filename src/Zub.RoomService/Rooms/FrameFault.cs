namespace Zub.RoomService.Rooms;

/// <summary>A scripted fault of the live frame stream, applied to the next frame a room produces.</summary>
public abstract record FrameFault
{
    /// <summary>The frame goes out twice.</summary>
    public sealed record Duplicate : FrameFault;

    /// <summary>After the frame, an already sent frame goes out again.</summary>
    public sealed record Old(ulong FrameId) : FrameFault;

    /// <summary>Frame ids start again at 1 with this frame.</summary>
    public sealed record Restart : FrameFault;

    /// <summary>This frame and the next ones, <paramref name="Count"/> in all, are kept for fetches but not pushed.</summary>
    public sealed record Gap(int Count) : FrameFault;

    /// <summary>The stream stops for <paramref name="Milliseconds"/> before this frame.</summary>
    public sealed record Stall(int Milliseconds) : FrameFault;
}
