using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The one touch dispatcher of a scene: each frame it sorts the touches into a new touch, a
/// single touch that moves or ends short or long, several touches at once and every touch held,
/// and calls the current handler. A touch that lands on the UI keeps the single-touch callbacks
/// away until the next new touch.
/// </summary>
public sealed class InputReceiver : Component
{
    /// <summary>Switches all dispatch off while the game must not react to touches.</summary>
    public static bool locked
    {
        get => WorldSlot<InputReceiver, bool>.Current.Value;
        set => WorldSlot<InputReceiver, bool>.Current.Value = value;
    }

    /// <summary>The dispatcher of the current scene (mode switches refresh its handler).</summary>
    public static InputReceiver? current
    {
        get => WorldSlot<InputReceiver, InputReceiver>.Current.Value;
        private set => WorldSlot<InputReceiver, InputReceiver>.Current.Value = value;
    }

    public bool singleTouchLocked;
    public int firstTouchId;
    public int lastTouchCount;
    /// <summary>Seconds since the scene loaded when the first touch began.</summary>
    public float firstTouchTime;
    public InputHandler? handler;
    /// <summary>A touch that ends sooner than this many seconds after it began is a short touch.</summary>
    public readonly float shortTouchThreshold;

    private readonly HashSet<int> lastFingers = new();

    public InputReceiver() { shortTouchThreshold = 0.2f; }

    protected override void OnCreate()
    {
        locked = false;
        handler = null;
        current = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(current, this)) current = null;
    }

    /// <summary>Takes the handler of the current mode.</summary>
    public void RefreshHandler() => handler = GameController.inst?.CurrentMode?.GetHandler();

    /// <summary>The resource preview scene sets its own handler this way.</summary>
    public void GetPreViewHandler(InputHandler hd) => handler = hd;

    protected override void OnUpdate() => Dispatch(Input.Touches);

    /// <summary>Dispatches one frame's touches (in the engine's index order).</summary>
    public void Dispatch(IReadOnlyList<Touch> touches)
    {
        if (locked || handler == null) return;
        var h = handler;
        int count = touches.Count;

        if (count > lastTouchCount) NewTouch(h, touches);
        if (count == 1) SingleTouch(h, touches[0]);
        if (count > 1)
        {
            var all = touches.ToArray();
            if (lastTouchCount > 1) h.OnMultipleTouchesStay(all);
            else h.OnMultipleTouchesBegin(all);
        }
        foreach (var t in touches) h.OnTouchStay(t);

        lastTouchCount = count;
        lastFingers.Clear();
        foreach (var t in touches) lastFingers.Add(t.fingerId);
    }

    private void NewTouch(InputHandler h, IReadOnlyList<Touch> touches)
    {
        // A finger seen for the first time stands in when no touch reports the began phase;
        // with neither there is no new touch to report this frame.
        Touch? found = null;
        foreach (var t in touches)
            if (t.phase == TouchPhase.Began) { found = t; break; }
        if (found == null)
            foreach (var t in touches)
                if (!lastFingers.Contains(t.fingerId)) { found = t; break; }
        if (found is not { } touch) return;

        if (EventSystem.IsPointerOverElement(touch))
        {
            singleTouchLocked = true;
            return;
        }
        singleTouchLocked = false;
        if (touches.Count == 1)
        {
            firstTouchId = touch.fingerId;
            firstTouchTime = GameTime.timeSinceSceneLoad;
        }
        h.OnTouchBegin(touch);
    }

    private void SingleTouch(InputHandler h, Touch touch)
    {
        if (singleTouchLocked) return;
        if (touch.phase == TouchPhase.Moved) h.OnMovementTouchStay(touch);
        if (touch.fingerId == firstTouchId && touch.phase == TouchPhase.Ended)
        {
            if (GameTime.timeSinceSceneLoad - firstTouchTime < shortTouchThreshold) h.OnShortTouchEnd(touch);
            else h.OnLongTouchEnd(touch);
        }
    }
}
