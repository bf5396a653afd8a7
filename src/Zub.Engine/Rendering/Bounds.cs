/*
 * Stores a box as centre and size and works out its corners on each read. Both Encapsulate
 * overloads grow it through FromMinMax, which rebuilds the two fields, and Transformed uses them
 * to wrap its moved corners. A default value is a point at the origin, not an empty box, so
 * growing one keeps the origin inside.
 */
using System.Numerics;

namespace Zub.Engine;

/// <summary>An axis-aligned box given by its centre and size.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 size;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        this.size = size;
    }

    public readonly Vector3 extents => size * 0.5f;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void Encapsulate(Vector3 p) => this = FromMinMax(Vector3.Min(min, p), Vector3.Max(max, p));

    public void Encapsulate(Bounds b)
    {
        Encapsulate(b.min);
        Encapsulate(b.max);
    }

    public readonly bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    /// <summary>
    /// Compares with &lt;= and &gt;=, so boxes that only touch count as intersecting.
    /// </summary>
    public readonly bool Intersects(Bounds b) =>
        min.X <= b.max.X && max.X >= b.min.X && min.Y <= b.max.Y && max.Y >= b.min.Y && min.Z <= b.max.Z && max.Z >= b.min.Z;

    /// <summary>The box that holds this one after a transform (row-vector matrix).</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        var lo = min;
        var hi = max;
        var first = true;
        var result = default(Bounds);
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i pick low or high on X, Y and Z: i = 5 gives hi.X, lo.Y, hi.Z.
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var p = Vector3.Transform(corner, m);
            // The first corner seeds the box, as growing the default would pull in the origin.
            if (first) { result = new Bounds(p, Vector3.Zero); first = false; }
            else result.Encapsulate(p);
        }
        return result;
    }

    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
