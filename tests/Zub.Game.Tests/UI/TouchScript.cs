using System.Numerics;
using Zub.Engine;

namespace Zub.Game.Tests.UI;

/// <summary>
/// Scripted touches, one frame per entry, written as "0B 1M": finger id then phase
/// (B began, M moved, S stationary, E ended, C cancelled). Finger n sits at (100 + 200n, 100).
/// </summary>
internal sealed class TouchScript : ITouchSource
{
    private readonly Queue<Touch[]> frames = new();

    public static Vector2 PositionOf(int finger) => new(100 + 200 * finger, 100);

    public void Add(string frame) => frames.Enqueue(Parse(frame));

    public static Touch[] Parse(string frame) => frame.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(tok =>
    {
        int id = tok[0] - '0';
        var phase = tok[1] switch
        {
            'B' => TouchPhase.Began,
            'M' => TouchPhase.Moved,
            'S' => TouchPhase.Stationary,
            'E' => TouchPhase.Ended,
            _ => TouchPhase.Canceled,
        };
        var delta = phase == TouchPhase.Moved ? new Vector2(5, 0) : Vector2.Zero;
        return new Touch(id, PositionOf(id), delta, phase);
    }).ToArray();

    public IReadOnlyList<Touch> Poll() => frames.Count > 0 ? frames.Dequeue() : Array.Empty<Touch>();
}
