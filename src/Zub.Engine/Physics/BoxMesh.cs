using System.Numerics;

namespace Zub.Engine;

/// <summary>
/// Tells whether a mesh is a closed axis-aligned box seen from outside: every vertex on a corner of
/// its bounds, every triangle on one of the six faces and facing out, and each face covered once.
/// Such a mesh collides exactly like a box, so its collider is one box instead of its triangles.
/// </summary>
internal static class BoxMesh
{
    /// <summary>The box of the mesh in its local space, or null when the mesh is anything else.</summary>
    public static Bounds? Of(Mesh mesh)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        if (v.Length < 8 || t.Length < 36) return null;
        if (!MeshSolid.Extent(v, 1e-5f, out var min, out var max, out float eps)) return null;
        var size = max - min;
        foreach (var p in v)
            if (!AtEnd(p.X, min.X, max.X, eps) || !AtEnd(p.Y, min.Y, max.Y, eps) || !AtEnd(p.Z, min.Z, max.Z, eps)) return null;

        Span<float> covered = stackalloc float[6];
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var a = v[t[i]];
            var b = v[t[i + 1]];
            var c = v[t[i + 2]];
            int face = FaceOf(a, b, c, min, max, eps);
            if (face < 0) return null;
            // Front faces wind clockwise, so this normal points out of the solid.
            var n = Vector3.Cross(c - a, b - a);
            float outward = face % 2 == 0 ? -Axis(n, face / 2) : Axis(n, face / 2);
            if (outward <= 0) return null;
            covered[face] += n.Length() * 0.5f;
        }
        for (int f = 0; f < 6; f++)
        {
            int axis = f / 2;
            float area = axis switch { 0 => size.Y * size.Z, 1 => size.X * size.Z, _ => size.X * size.Y };
            if (MathF.Abs(covered[f] - area) > area * 1e-3f) return null;
        }
        return Bounds.FromMinMax(min, max);
    }

    private static bool AtEnd(float x, float min, float max, float eps) => MathF.Abs(x - min) <= eps || MathF.Abs(x - max) <= eps;

    private static float Axis(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    /// <summary>Face 2 * axis for the low side, 2 * axis + 1 for the high side; -1 when the triangle lies on none.</summary>
    private static int FaceOf(Vector3 a, Vector3 b, Vector3 c, Vector3 min, Vector3 max, float eps)
    {
        for (int axis = 0; axis < 3; axis++)
        {
            float lo = Axis(min, axis), hi = Axis(max, axis);
            float x = Axis(a, axis), y = Axis(b, axis), z = Axis(c, axis);
            if (MathF.Abs(x - lo) <= eps && MathF.Abs(y - lo) <= eps && MathF.Abs(z - lo) <= eps) return axis * 2;
            if (MathF.Abs(x - hi) <= eps && MathF.Abs(y - hi) <= eps && MathF.Abs(z - hi) <= eps) return axis * 2 + 1;
        }
        return -1;
    }
}
