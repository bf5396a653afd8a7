/*
 * Gives UI tests a canvas and a way to play touches frame by frame. Frame queues one set of
 * touches and steps the loop, and the Source installed as the input takes that set from the same
 * queue when it is polled; Tap and Drag are built from such frames. The constructor resets the
 * world first, so a scene must be created before anything else a test sets up.
 */
using System.Numerics;
using Zub.Engine;

namespace Zub.Engine.Tests.UI;

/// <summary>A canvas at 1:1 scale on a 1280×720 screen, scripted touches and a stepped loop.</summary>
internal sealed class UITestScene : IDisposable
{
    public readonly GameLoop Loop = new(new ManualClock());
    public readonly Canvas Canvas;
    private readonly Queue<Touch[]> frames = new();

    public UITestScene(UILayer layer = UILayer.Main)
    {
        World.Reset();
        global::Zub.Engine.Input.Reset();
        Screen.width = 1280;
        Screen.height = 720;
        Screen.ResetSafeArea();
        Canvas = new UINode("Canvas") { Components = { new Canvas { referenceResolution = new(1280, 720), layer = layer } } }.Build().GetComponent<Canvas>()!;
        // Set only after the resets, since resetting the world leaves the input without a source.
        global::Zub.Engine.Input.Source = new Source(frames);
        Loop.Step(0f);
    }

    public Transform Root => Canvas.transform;

    /// <summary>Makes a canvas on another layer.</summary>
    public static Canvas AddCanvas(UILayer layer, int order = 0) =>
        new UINode("Canvas" + layer) { Components = { new Canvas { referenceResolution = new(1280, 720), layer = layer, sortingOrder = order } } }.Build().GetComponent<Canvas>()!;

    /// <summary>A rectangle with lower-left corner and size in canvas units.</summary>
    public static UINode Box(string name, float x, float y, float w, float h, params Component[] components)
    {
        // With both anchors at one point, sizeDelta is the full size, and the position counts from
        // the parent's lower-left corner. The node is not built yet, so callers can still add
        // children.
        var node = new UINode(name) { Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero, anchoredPosition = new(x, y), sizeDelta = new(w, h) } };
        node.Components.AddRange(components);
        return node;
    }

    public void Frame(float dt = 0.02f, params Touch[] touches)
    {
        // An empty set is queued too, which keeps one entry for each step.
        frames.Enqueue(touches);
        Loop.Step(dt);
    }

    public static Touch T(Vector2 at, TouchPhase phase, Vector2 delta = default, int id = 0) => new(id, at, delta, phase);

    /// <summary>A finger that lands at a point, moves by steps, and lifts.</summary>
    public void Drag(Vector2 from, Vector2 step, int moves, float dt = 0.02f)
    {
        var p = from;
        Frame(dt, T(p, TouchPhase.Began));
        for (int i = 0; i < moves; i++)
        {
            p += step;
            Frame(dt, T(p, TouchPhase.Moved, step));
        }
        // Lifts where the last move ended, with no further movement, so a drag takes moves + 2
        // frames.
        Frame(dt, T(p, TouchPhase.Ended));
    }

    public void Tap(Vector2 at)
    {
        Frame(0.02f, T(at, TouchPhase.Began));
        Frame(0.02f, T(at, TouchPhase.Ended));
    }

    public void Dispose() => global::Zub.Engine.Input.Reset();

    private sealed class Source : ITouchSource
    {
        private readonly Queue<Touch[]> frames;
        public Source(Queue<Touch[]> frames) { this.frames = frames; }
        public IReadOnlyList<Touch> Poll() => frames.Count > 0 ? frames.Dequeue() : Array.Empty<Touch>();
    }
}
