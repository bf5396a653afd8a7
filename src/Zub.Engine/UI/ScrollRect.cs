using System.Numerics;

namespace Zub.Engine;

/// <summary>
/// Moves its content inside a viewport by dragging; after release the content glides on and
/// slows down, and it is kept within the viewport's edges.
/// </summary>
public sealed class ScrollRect : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 velocity;
    private bool dragging;

    public RectTransform? content { get; set; }
    /// <summary>The visible window; this element's own rectangle when unset.</summary>
    public RectTransform? viewport { get; set; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public bool inertia { get; set; } = true;
    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float decelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per unit of mouse wheel.</summary>
    public float scrollSensitivity { get; set; } = 30f;
    public UIEvent<Vector2> onValueChanged { get; } = new();

    /// <summary>Current glide speed in canvas units a second.</summary>
    public Vector2 velocityNow => velocity;

    private RectTransform View => viewport ?? rectTransform;

    public void OnBeginDrag(PointerEventData e)
    {
        dragging = true;
        velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        if (content == null) return;
        var canvas = rectTransform.rootCanvas;
        float f = canvas?.scaleFactor ?? 1f;
        var d = e.delta / f;
        if (!horizontal) d.X = 0;
        if (!vertical) d.Y = 0;
        MoveContent(d);
        float dt = GameTime.unscaledDeltaTime;
        if (dt > 0) velocity = Vector2.Lerp(velocity, d / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        var d = new Vector2(0, -e.delta.Y * scrollSensitivity);
        if (!vertical) d = new Vector2(e.delta.Y * scrollSensitivity, 0);
        MoveContent(d);
    }

    protected internal override void OnLateUpdate()
    {
        if (dragging || content == null) return;
        float dt = GameTime.unscaledDeltaTime;
        if (dt <= 0) return;
        if (!inertia) { velocity = Vector2.Zero; return; }
        if (velocity.LengthSquared() < 1f) { velocity = Vector2.Zero; return; }
        velocity *= MathF.Pow(decelerationRate, dt);
        if (!MoveContent(velocity * dt)) velocity = Vector2.Zero;
    }

    /// <summary>Moves the content and keeps it in bounds; false when it could not move at all.</summary>
    private bool MoveContent(Vector2 delta)
    {
        if (content == null) return false;
        var before = content.anchoredPosition;
        content.anchoredPosition = before + delta;
        Clamp();
        bool moved = content.anchoredPosition != before;
        if (moved) onValueChanged.Invoke(normalizedPosition);
        return moved;
    }

    private void Clamp()
    {
        if (content == null) return;
        var view = View.canvasRect;
        var c = content.canvasRect;
        var offset = Vector2.Zero;
        // Content larger than the view may not leave a gap; smaller content stays at its start.
        if (c.width > view.width) { if (c.xMin > view.xMin) offset.X = view.xMin - c.xMin; else if (c.xMax < view.xMax) offset.X = view.xMax - c.xMax; }
        else offset.X = view.xMin - c.xMin;
        if (c.height > view.height) { if (c.yMax < view.yMax) offset.Y = view.yMax - c.yMax; else if (c.yMin > view.yMin) offset.Y = view.yMin - c.yMin; }
        else offset.Y = view.yMax - c.yMax;
        if (!horizontal) offset.X = 0;
        if (!vertical) offset.Y = 0;
        content.anchoredPosition += offset;
    }

    /// <summary>Scroll position 0..1 on each axis (x from the left, y from the bottom).</summary>
    public Vector2 normalizedPosition
    {
        get
        {
            if (content == null) return Vector2.Zero;
            var view = View.canvasRect;
            var c = content.canvasRect;
            float x = c.width > view.width ? (view.xMin - c.xMin) / (c.width - view.width) : 0f;
            float y = c.height > view.height ? (view.yMin - c.yMin) / (c.height - view.height) : 0f;
            return new Vector2(Math.Clamp(x, 0, 1), Math.Clamp(y, 0, 1));
        }
        set
        {
            if (content == null) return;
            var view = View.canvasRect;
            var c = content.canvasRect;
            var d = Vector2.Zero;
            if (c.width > view.width) d.X = (view.xMin - value.X * (c.width - view.width)) - c.xMin;
            if (c.height > view.height) d.Y = (view.yMin - value.Y * (c.height - view.height)) - c.yMin;
            content.anchoredPosition += d;
            velocity = Vector2.Zero;
        }
    }

    public void StopMovement() => velocity = Vector2.Zero;
}
