namespace ZubEngine.NetEngine.src.Broadcast;

using ZubEngine.NetEngine;

/// <summary>A run of frames held back until the gap before it closes; <see cref="EndFrameId"/> is the run's last id.</summary>
public sealed class FrameCache
{
    public FrameCache(int endFrameId) => EndFrameId = endFrameId;

    public int EndFrameId { get; }

    public List<Frame> Frames { get; } = new();

    public void Add(Frame frame) => Frames.Add(frame);
}
