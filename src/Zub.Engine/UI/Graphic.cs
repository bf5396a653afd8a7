namespace Zub.Engine;

/// <summary>A visible UI element: a colour, and whether it catches touches.</summary>
public abstract class Graphic : UIBehaviour
{
    public Color color { get; set; } = Color.white;
    /// <summary>When true (the default) the element is found by hit tests, even when fully transparent.</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>A widget's state colour multiplied in when drawn (pressed, disabled).</summary>
    public Color tint { get; internal set; } = Color.white;

    /// <summary>Colour alpha times every canvas group above.</summary>
    public float effectiveAlpha
    {
        get
        {
            float a = color.a;
            for (var t = transform; t != null; t = t.parent)
            {
                var g = t.gameObject.GetComponent<CanvasGroup>();
                if (g != null && g.enabled) a *= g.alpha;
            }
            return a;
        }
    }

    /// <summary>Draws the element in screen pixels; only called with a window.</summary>
    internal virtual void Draw(UIRect screenRect, float alpha) { }

    /// <summary>Whether a canvas point hits this element (its rectangle by default).</summary>
    public virtual bool Hits(System.Numerics.Vector2 canvasPoint) => rectTransform.canvasRect.Contains(canvasPoint);

    public Tween TweenAlpha(float to, float duration)
    {
        float from = 0;
        return Tweens.Make(this, duration, () => from = color.a, k => color = color.WithAlpha(from + (to - from) * k));
    }

    public Tween TweenColor(Color to, float duration)
    {
        Color from = default;
        return Tweens.Make(this, duration, () => from = color, k => color = Color.Lerp(from, to, k));
    }
}
