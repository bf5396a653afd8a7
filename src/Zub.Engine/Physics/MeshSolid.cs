using System.Numerics;

namespace Zub.Engine;

/// <summary>
/// The simple solid a mesh is, if any: a box (see <see cref="BoxMesh"/>) or a convex hull (see
/// <see cref="ConvexMesh"/>); neither for anything else, which collides by its triangles.
/// </summary>
internal sealed record MeshSolid(int version, Bounds? box, Vector3[]? hull)
{
    public static MeshSolid Of(Mesh mesh)
    {
        var box = BoxMesh.Of(mesh);
        return new MeshSolid(mesh.version, box, box == null ? ConvexMesh.Of(mesh) : null);
    }
}
