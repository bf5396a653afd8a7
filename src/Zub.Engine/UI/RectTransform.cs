using System.Numerics;

namespace Zub.Engine;

/// <summary>
/// The rectangle of a UI element inside its parent's: anchors (fractions of the parent's
/// rectangle), a pivot (fraction of its own) and offsets in canvas units. The object's
/// transform scale is applied about the pivot and passes on to its children.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Lower-left anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    /// <summary>Upper-right anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    /// <summary>The point the element is placed and scaled about, as a fraction of its own size.</summary>
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>The pivot's offset from the anchor reference point, in canvas units.</summary>
    public Vector2 anchoredPosition { get; set; }
    /// <summary>Size beyond the anchors' span, in canvas units (the size itself when both anchors meet).</summary>
    public Vector2 sizeDelta { get; set; } = new(100, 100);

    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = offsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = offsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
        }
    }

    /// <summary>Anchors to the parent's corners with no offsets: the element fills its parent.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        return this;
    }

    public RectTransform? parentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    /// <summary>The root canvas this element belongs to, if any.</summary>
    public Canvas? rootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var t = transform; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null) found = c;
            }
            return found;
        }
    }

    /// <summary>The rectangle in the parent's space (unscaled by this element's own scale).</summary>
    public UIRect localRect
    {
        get
        {
            var canvas = gameObject.GetComponent<Canvas>();
            if (canvas != null && canvas.isRootCanvas) return canvas.canvasRect;
            var parent = parentRect;
            if (parent == null) return new UIRect(anchoredPosition.X - sizeDelta.X * pivot.X, anchoredPosition.Y - sizeDelta.Y * pivot.Y, sizeDelta.X, sizeDelta.Y);
            var pr = parent.localRect;
            var aMin = pr.min + pr.size * anchorMin;
            var aMax = pr.min + pr.size * anchorMax;
            return UIRect.FromMinMax(aMin + offsetMin, aMax + offsetMax);
        }
    }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 size => localRect.size;

    /// <summary>The pivot point in the parent's space.</summary>
    private Vector2 PivotPoint(UIRect r) => r.min + r.size * pivot;

    /// <summary>Maps a point of this element's space (where its rectangle and its children's live) to canvas units.</summary>
    public Vector2 ToCanvas(Vector2 p)
    {
        for (var rt = this; rt != null; rt = rt.parentRect)
        {
            var canvas = rt.gameObject.GetComponent<Canvas>();
            if (canvas != null && canvas.isRootCanvas) return p;
            var s = rt.transform.localScale;
            var piv = rt.PivotPoint(rt.localRect);
            p = piv + (p - piv) * new Vector2(s.X, s.Y);
        }
        return p;
    }

    /// <summary>The rectangle in canvas units, scales of this element and its parents applied.</summary>
    public UIRect canvasRect
    {
        get
        {
            var r = localRect;
            var a = ToCanvas(r.min);
            var b = ToCanvas(r.max);
            return UIRect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    /// <summary>The rectangle in screen pixels (origin bottom-left).</summary>
    public UIRect screenRect => canvasRect.Scaled(rootCanvas?.scaleFactor ?? 1f);

    /// <summary>Sets the size along one axis keeping the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var parent = parentRect;
        var span = parent == null ? Vector2.Zero : parent.localRect.size * (anchorMax - anchorMin);
        sizeDelta = size - span;
    }

    public void SetWidth(float w) => SetSize(new Vector2(w, size.Y));
    public void SetHeight(float h) => SetSize(new Vector2(size.X, h));
}
