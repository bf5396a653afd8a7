using System.Numerics;

namespace Zub.Engine;

/// <summary>
/// Turns "which fingers are down where" samples, one per frame, into touches with phases:
/// Began the first frame a finger is seen, Moved or Stationary while it stays, Ended the frame
/// after it lifts. A finger that went down and up between two samples (<see cref="Tap"/>)
/// still gets Began in one frame and Ended in the next.
/// </summary>
public sealed class TouchTracker
{
    private readonly Dictionary<int, Vector2> down = new();
    private readonly Dictionary<int, Vector2> tapStarts = new();
    private readonly Dictionary<int, Vector2> tapEnds = new();

    /// <summary>Samples the fingers down now (id → position) and returns this frame's touches by finger id.</summary>
    public IReadOnlyList<Touch> Update(IReadOnlyDictionary<int, Vector2> fingers, float deltaTime = 0f)
    {
        var touches = new List<Touch>();
        foreach (var (id, pos) in tapEnds)
            touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Ended, deltaTime));
        tapEnds.Clear();

        foreach (var (id, pos) in fingers)
        {
            if (down.TryGetValue(id, out var before))
            {
                var delta = pos - before;
                touches.Add(new Touch(id, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, deltaTime));
            }
            else touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began, deltaTime));
        }
        foreach (var (id, pos) in down)
            if (!fingers.ContainsKey(id)) touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Ended, deltaTime));

        foreach (var (id, pos) in tapStarts)
        {
            if (fingers.ContainsKey(id) || down.ContainsKey(id)) continue;
            touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began, deltaTime));
            tapEnds[id] = pos;
        }
        tapStarts.Clear();

        down.Clear();
        foreach (var (id, pos) in fingers) down[id] = pos;
        touches.Sort((a, b) => a.fingerId.CompareTo(b.fingerId));
        return touches;
    }

    /// <summary>Reports a finger that went down and up since the last sample.</summary>
    public void Tap(int id, Vector2 position) => tapStarts[id] = position;

    public void Reset()
    {
        down.Clear();
        tapStarts.Clear();
        tapEnds.Clear();
    }
}
