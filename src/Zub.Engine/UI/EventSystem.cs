using System.Numerics;

namespace Zub.Engine;

/// <summary>
/// Turns the frame's touches into UI events: press, release, click, drag begin, drag and drag
/// end, sent to the nearest receiver at or above the topmost element under the finger. Made
/// with the first canvas; runs without a window.
/// </summary>
public sealed class EventSystem : Component
{
    private readonly Dictionary<int, PointerEventData> pointers = new();

    /// <summary>The event system of the current world, or null.</summary>
    public static EventSystem? current
    {
        get
        {
            if (instance is not null && !instance.IsDestroyed && instance.gameObject.world == World.Current) return instance;
            instance = null;
            return null;
        }
    }

    private static EventSystem? instance;

    /// <summary>Screen pixels a finger moves before its press becomes a drag.</summary>
    public float dragThreshold { get; set; } = 10f;

    /// <summary>Makes the event system of the current world when there is none.</summary>
    public static EventSystem Ensure()
    {
        if (current is { } c) return c;
        var go = new GameObject("EventSystem");
        DontDestroyOnLoad(go);
        instance = go.AddComponent<EventSystem>();
        return instance;
    }

    protected internal override void OnCreate() => instance ??= this;

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // ---- hit tests ----

    /// <summary>The topmost touch-catching element at a screen point (pixels, origin bottom-left), or null.</summary>
    public static GameObject? Raycast(Vector2 screen)
    {
        var canvases = Canvas.RootCanvasesInOrder();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            var p = canvas.ScreenToCanvas(screen);
            var hit = HitTree(canvas.transform, p);
            if (hit != null) return hit;
        }
        return null;
    }

    private static GameObject? HitTree(Transform t, Vector2 p)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return null;
        var group = go.GetComponent<CanvasGroup>();
        if (group is { enabled: true, blocksRaycasts: false }) return null;
        var mask = go.GetComponent<RectMask>();
        if (mask is { enabled: true } && !mask.rectTransform.canvasRect.Contains(p)) return null;
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            var hit = HitTree(t.GetChild(i), p);
            if (hit != null) return hit;
        }
        var g = go.GetComponent<Graphic>();
        if (g is { enabled: true, raycastTarget: true } && g.Hits(p)) return go;
        return null;
    }

    /// <summary>Whether the finger with this id is over a UI element this frame.</summary>
    public static bool IsPointerOverElement(int fingerId)
    {
        foreach (var t in Input.Touches)
            if (t.fingerId == fingerId) return Raycast(t.position) != null;
        return false;
    }

    /// <summary>Whether a touch is over a UI element.</summary>
    public static bool IsPointerOverElement(Touch touch) => Raycast(touch.position) != null;

    /// <summary>The nearest object at or above go that has a component of type T.</summary>
    public static GameObject? FindReceiver<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t != null; t = t.parent)
        {
            foreach (var c in t.gameObject.GetComponents<T>())
                if (c is Component { isActiveAndEnabled: true }) return t.gameObject;
        }
        return null;
    }

    /// <summary>Calls a handler on every enabled component of type T on go; returns whether any ran.</summary>
    public static bool Execute<T>(GameObject? go, Action<T> call) where T : class
    {
        if (go == null) return false;
        bool any = false;
        foreach (var c in go.GetComponents<T>())
        {
            if (c is Component { isActiveAndEnabled: false }) continue;
            any = true;
            try { call(c); }
            catch (Exception e) { EngineLog.Exception($"UI event {typeof(T).Name} on '{go.name}'", e); }
        }
        return any;
    }

    // ---- per frame ----

    protected internal override void OnUpdate()
    {
        Process(Input.Touches);
        if (Input.mouseWheel != 0) Scroll(Input.mousePosition, Input.mouseWheel);
    }

    /// <summary>Sends a wheel movement to the scroll receiver under a screen point.</summary>
    public void Scroll(Vector2 screen, float wheel)
    {
        var target = FindReceiver<IScrollHandler>(Raycast(screen));
        if (target == null) return;
        var e = new PointerEventData { pointerId = -1, position = screen, delta = new Vector2(0, wheel) };
        Execute<IScrollHandler>(target, h => h.OnScroll(e));
    }

    /// <summary>Sends the events of one frame's touches.</summary>
    public void Process(IReadOnlyList<Touch> touches)
    {
        foreach (var touch in touches)
        {
            switch (touch.phase)
            {
                case TouchPhase.Began:
                    Press(touch);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (!pointers.ContainsKey(touch.fingerId)) Press(touch);
                    Move(touch);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (pointers.ContainsKey(touch.fingerId)) { Move(touch); Release(touch, touch.phase == TouchPhase.Canceled); }
                    break;
            }
        }
        // Fingers that vanished without an end are released without a click.
        foreach (var id in pointers.Keys.ToArray())
        {
            bool present = false;
            foreach (var t in touches) if (t.fingerId == id) { present = true; break; }
            if (!present) Release(new Touch(id, pointers[id].position, Vector2.Zero, TouchPhase.Canceled), true);
        }
    }

    private void Press(Touch touch)
    {
        var e = new PointerEventData { pointerId = touch.fingerId, position = touch.position, pressPosition = touch.position };
        pointers[touch.fingerId] = e;
        var hit = Raycast(touch.position);
        e.pointerEnter = hit;
        // A press anywhere but on the field being edited ends its editing.
        if (InputField.focused is { } field && (hit == null || !hit.transform.IsChildOf(field.transform))) field.Unfocus();
        var press = FindReceiver<IPointerDownHandler>(hit) ?? FindReceiver<IPointerClickHandler>(hit);
        e.pointerPress = press;
        e.pointerDrag = FindReceiver<IDragHandler>(hit);
        if (press != null) Execute<IPointerDownHandler>(press, h => h.OnPointerDown(e));
    }

    private void Move(Touch touch)
    {
        var e = pointers[touch.fingerId];
        e.delta = touch.position - e.position;
        e.position = touch.position;
        if (e.pointerDrag == null) return;
        if (!e.dragging && Vector2.Distance(e.position, e.pressPosition) >= dragThreshold)
        {
            e.dragging = true;
            Execute<IBeginDragHandler>(e.pointerDrag, h => h.OnBeginDrag(e));
            // A press on something else (a button in a scrolled list) ends when the drag takes over.
            if (e.pointerPress != null && e.pointerPress != e.pointerDrag)
            {
                var p = e.pointerPress;
                e.pointerPress = null;
                Execute<IPointerUpHandler>(p, h => h.OnPointerUp(e));
            }
        }
        if (e.dragging && e.delta != Vector2.Zero) Execute<IDragHandler>(e.pointerDrag, h => h.OnDrag(e));
    }

    private void Release(Touch touch, bool cancelled)
    {
        var e = pointers[touch.fingerId];
        pointers.Remove(touch.fingerId);
        e.position = touch.position;
        if (e.pointerPress != null)
        {
            var press = e.pointerPress;
            Execute<IPointerUpHandler>(press, h => h.OnPointerUp(e));
            if (!cancelled)
            {
                var under = Raycast(touch.position);
                var click = FindReceiver<IPointerClickHandler>(under);
                if (click != null && click == press) Execute<IPointerClickHandler>(click, h => h.OnPointerClick(e));
            }
        }
        if (e.dragging && e.pointerDrag != null) Execute<IEndDragHandler>(e.pointerDrag, h => h.OnEndDrag(e));
        e.dragging = false;
    }

    /// <summary>Forgets every finger (scene change).</summary>
    public void ClearPointers() => pointers.Clear();
}
