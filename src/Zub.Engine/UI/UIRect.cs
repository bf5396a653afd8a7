/*
 * Holds a rectangle as a corner and a size, and derives its edges, overlap and scaled copies from
 * them without changing the value itself.
 */
using System.Numerics;

namespace Zub.Engine;

/// <summary>An axis-aligned rectangle in canvas units or pixels, origin bottom-left, y up.</summary>
public readonly record struct UIRect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 min => new(x, y);
    public Vector2 max => new(xMax, yMax);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width / 2f, y + height / 2f);

    public static UIRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>
    /// All four edges count as inside, so neighbours that share an edge both contain a point on it.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;

    public UIRect Intersect(UIRect o)
    {
        float x0 = MathF.Max(x, o.x), y0 = MathF.Max(y, o.y);
        float x1 = MathF.Min(xMax, o.xMax), y1 = MathF.Min(yMax, o.yMax);
        // Clamping keeps disjoint rectangles from giving a negative size: x spans 0 to 10 and 20
        // to 30 give 10 - 20 = -10, hence width 0.
        return new UIRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public UIRect Scaled(float f) => new(x * f, y * f, width * f, height * f);
}
