using System.Numerics;

namespace Zub.Engine;

/// <summary>
/// The simple solid a mesh is, if any: a box (see <see cref="BoxMesh"/>), a convex hull (see
/// <see cref="ConvexMesh"/>) or a few convex pieces (the shared shapes that are not convex, see
/// <see cref="PrimitiveMeshes.ConvexParts"/>); none for anything else, which collides by its triangles.
/// </summary>
internal sealed record MeshSolid(int version, Bounds? box, Vector3[]? hull, Vector3[][]? parts = null)
{
    public static MeshSolid Of(Mesh mesh)
    {
        var box = BoxMesh.Of(mesh);
        if (box != null) return new MeshSolid(mesh.version, box, null);
        var hull = ConvexMesh.Of(mesh);
        return new MeshSolid(mesh.version, null, hull, hull == null ? PrimitiveMeshes.ConvexParts(mesh) : null);
    }

    /// <summary>
    /// The corners of the box around the vertices and a tolerance of <paramref name="tolerance"/> times its
    /// largest side; false when the box is flat along an axis (or not finite), when no solid fits it.
    /// </summary>
    internal static bool Extent(Vector3[] v, float tolerance, out Vector3 min, out Vector3 max, out float eps)
    {
        min = v[0];
        max = v[0];
        foreach (var p in v)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var size = max - min;
        float largest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        eps = largest * tolerance;
        return float.IsFinite(largest) && size.X > eps && size.Y > eps && size.Z > eps;
    }
}
