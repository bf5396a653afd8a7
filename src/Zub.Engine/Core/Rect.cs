/*
 * Stores only a corner and a size; the far edges, centre and corner vectors are computed from them
 * on each read, so changing the position moves the whole rectangle and changing the size leaves
 * the lower-left corner fixed.
 */
using System.Numerics;

namespace Zub.Engine;

/// <summary>A rectangle by its lower-left corner and size (screen pixels have their origin bottom-left).</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    /// <summary>
    /// Corners are not sorted: xMin 10 with xMax 4 gives width -6, and Contains is then false for
    /// every point.
    /// </summary>
    public static Rect MinMaxRect(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public Vector2 position { readonly get => new(x, y); set { x = value.X; y = value.Y; } }
    public Vector2 size { readonly get => new(width, height); set { width = value.X; height = value.Y; } }
    public readonly Vector2 center => new(x + width / 2, y + height / 2);
    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 min => new(xMin, yMin);
    public readonly Vector2 max => new(xMax, yMax);

    /// <summary>
    /// Half-open, so of two rectangles sharing the edge x = 10, only the right one contains a point
    /// there.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= xMin && p.X < xMax && p.Y >= yMin && p.Y < yMax;

    /// <summary>
    /// Strict comparisons: rectangles that merely touch along an edge do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    /// <summary>
    /// Exact float comparison without tolerance, so rounding differences make rectangles unequal.
    /// </summary>
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"(x:{x}, y:{y}, width:{width}, height:{height})";
}
