using System.Numerics;

namespace Zub.Engine;

/// <summary>The triangles of the gizmos for one frame, in world space, drawn over the scene by the platform's gizmo pass.</summary>
public sealed class GizmoDrawList
{
    public readonly List<(Vector3 a, Vector3 b, Vector3 c, Color color)> Triangles = new();

    public void Clear() => Triangles.Clear();

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color) => Triangles.Add((a, b, c, color));

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    /// <summary>A segment as a flat strip facing the eye, <paramref name="width"/> world units wide.</summary>
    public void Line(Vector3 a, Vector3 b, Vector3 eye, float width, Color color)
    {
        var dir = b - a;
        var side = Vector3.Cross(dir, eye - (a + b) * 0.5f);
        if (side.LengthSquared() < 1e-12f) return;
        side = Vector3.Normalize(side) * (width * 0.5f);
        Quad(a - side, b - side, b + side, a + side, color);
    }
}
