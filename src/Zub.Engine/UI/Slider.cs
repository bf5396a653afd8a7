/*
 * Holds a number between two limits and maps it to and from a position along the element. Pointer
 * input goes through SetFromPointer to normalizedValue, then value, and ends in Set, which also
 * serves the limit setters and SetValueWithoutNotify. Set limits the number, moves the fill and
 * handle by their anchors, and only then calls the listeners, so they see the finished state.
 */
using System.Numerics;

namespace Zub.Engine;

/// <summary>A value between two limits set by dragging along the element. Its change event fires only when the value changes.</summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float current;
    private float min, max = 1f;

    public UIEvent<float> onValueChanged { get; } = new();
    /// <summary>Stretched from the start to the value.</summary>
    public RectTransform? fillRect { get; set; }
    /// <summary>Placed at the value.</summary>
    public RectTransform? handleRect { get; set; }
    public Direction direction { get; set; } = Direction.LeftToRight;
    public bool wholeNumbers { get; set; }

    public float minValue
    {
        get => min;
        // Setting a limit runs the current value through Set again, so it may be pulled into the
        // new range and the listeners told.
        set { if (float.IsFinite(value)) { min = value; Set(current, true); } }
    }

    public float maxValue
    {
        get => max;
        set { if (float.IsFinite(value)) { max = value; Set(current, true); } }
    }

    public float value
    {
        get => current;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float normalizedValue
    {
        // Limits that practically coincide give 0 instead of a division by zero. Reversed limits
        // work: min 10, max 0 and value 2.5 give -7.5 / -10 = 0.75.
        get => MathF.Abs(max - min) < 1e-9f ? 0f : (current - min) / (max - min);
        set => this.value = min + (max - min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // A NaN or infinite value from a caller would stick and poison every later position.
        if (!float.IsFinite(v)) return;
        // Math.Clamp throws when its lower bound exceeds the upper, so the limits are ordered
        // first; they may be reversed, even briefly while both are being set.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != current;
        current = v;
        // Runs even when the value is unchanged, since a limit may have moved and with it the
        // fraction shown.
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float t = normalizedValue;
        bool vertical = direction is Direction.BottomToTop or Direction.TopToBottom;
        bool reverse = direction is Direction.RightToLeft or Direction.TopToBottom;
        int axis = vertical ? 1 : 0;
        if (fillRect != null)
        {
            var aMin = Vector2.Zero; var aMax = Vector2.One;
            // The fill grows from the starting edge: at t = 0.25 it spans anchors 0 to 0.25, or
            // 0.75 to 1 when reversed. The other axis stays fully stretched.
            if (reverse) SetAxis(ref aMin, axis, 1f - t); else SetAxis(ref aMax, axis, t);
            fillRect.anchorMin = aMin; fillRect.anchorMax = aMax;
        }
        if (handleRect != null)
        {
            var a = new Vector2(0f, 0f); var b = new Vector2(1f, 1f);
            float pos = reverse ? 1f - t : t;
            // Both anchors meet at one point on the sliding axis, so the handle moves without
            // being stretched along it.
            SetAxis(ref a, axis, pos); SetAxis(ref b, axis, pos);
            handleRect.anchorMin = a; handleRect.anchorMax = b;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.position);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        var canvas = rectTransform.rootCanvas;
        if (canvas == null) return;
        var p = canvas.ScreenToCanvas(screen);
        var r = rectTransform.canvasRect;
        bool vertical = direction is Direction.BottomToTop or Direction.TopToBottom;
        // An element without size gives 0 here instead of dividing by zero. A pointer outside the
        // element gives a fraction beyond 0..1, which the normalizedValue setter clamps.
        float t = vertical ? (r.height <= 0 ? 0 : (p.Y - r.y) / r.height) : (r.width <= 0 ? 0 : (p.X - r.x) / r.width);
        if (direction is Direction.RightToLeft or Direction.TopToBottom) t = 1f - t;
        normalizedValue = t;
    }
}
