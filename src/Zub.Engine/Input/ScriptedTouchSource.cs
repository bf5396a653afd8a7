using System.Numerics;

namespace Zub.Engine;

/// <summary>
/// A touch source for tests and scripted runs: put fingers down, move and lift them between
/// frames, and the next frame's poll reports the phases as a real screen would. Whole frames of
/// ready-made touches can be queued as well; they are reported first, one frame each.
/// </summary>
public sealed class ScriptedTouchSource : ITouchSource
{
    private readonly TouchTracker tracker = new();
    private readonly Dictionary<int, Vector2> fingers = new();
    private readonly Queue<Touch[]> frames = new();

    public void Down(int fingerId, Vector2 position) => fingers[fingerId] = position;

    public void Move(int fingerId, Vector2 position)
    {
        if (fingers.ContainsKey(fingerId)) fingers[fingerId] = position;
    }

    public void Up(int fingerId) => fingers.Remove(fingerId);

    /// <summary>Down and up before the next frame: Began in it, Ended in the one after.</summary>
    public void Tap(int fingerId, Vector2 position) => tracker.Tap(fingerId, position);

    /// <summary>Queues touches to report as they are, as one frame.</summary>
    public void Enqueue(params Touch[] frame) => frames.Enqueue(frame);

    public IReadOnlyList<Touch> Poll()
    {
        if (frames.Count > 0) return frames.Dequeue();
        return tracker.Update(fingers, GameTime.unscaledDeltaTime);
    }
}
