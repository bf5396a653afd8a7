/*
 * Checks which meshes BoxMesh.Of accepts as a box, and that a mesh collider given such a mesh
 * behaves as one solid box. The theory runs over meshes derived from the cube primitive, each
 * paired with the bounds expected, or null where the mesh must be refused. The fact then puts a
 * box mesh into a world scope and probes it with rays and a sphere sweep from outside and inside.
 */
using System.Numerics;
using Xunit;

namespace Zub.Engine.Tests.Physics;

/// <summary>Mesh colliders of box meshes: one box shape that collides as the triangles did.</summary>
public sealed class BoxMeshTests : IDisposable
{
    private readonly WorldScope scope = World.BeginScope();

    public void Dispose() => scope.Dispose();

    /// <summary>
    /// Edits a copy, because the primitive mesh is also used by other rows and tests. A null
    /// argument leaves that part as it is; the normals are carried over without being recomputed.
    /// </summary>
    private static Mesh Cube(Func<Vector3, Vector3>? move = null, Func<int[], int[]>? triangles = null)
    {
        var m = PrimitiveMeshes.Copy(PrimitiveMeshes.Get(PrimitiveType.Cube));
        m.Set(m.vertices.Select(move ?? (v => v)).ToArray(), m.normals, m.uv, (triangles ?? (t => t))(m.triangles));
        return m;
    }

    /// <summary>
    /// Swapping the last two corners of each triple flips the winding, so each triangle faces the
    /// other way. The clone keeps the given array unchanged.
    /// </summary>
    private static int[] Reversed(int[] t)
    {
        var r = (int[])t.Clone();
        for (int i = 0; i < r.Length; i += 3) (r[i + 1], r[i + 2]) = (r[i + 2], r[i + 1]);
        return r;
    }

    /// <summary>
    /// Six indices are two triangles, which make one cube face: dropping the last six opens the
    /// box, and appending the first six doubles a face.
    /// </summary>
    public static TheoryData<string, Mesh, Bounds?> Meshes => new()
    {
        { "the cube", PrimitiveMeshes.Get(PrimitiveType.Cube), new Bounds(Vector3.Zero, Vector3.One) },
        { "a plate off the origin", Cube(v => v * new Vector3(2, 0.1f, 3) + new Vector3(1, 2, 3)), new Bounds(new Vector3(1, 2, 3), new Vector3(2, 0.1f, 3)) },
        { "an inside-out cube", Cube(triangles: Reversed), null },
        { "a cube without its last face", Cube(triangles: t => t[..^6]), null },
        { "a cube with a face twice over", Cube(triangles: t => t.Concat(t[..6]).ToArray()), null },
        { "a flat quad", PrimitiveMeshes.Get(PrimitiveType.Quad), null },
        { "a sphere", PrimitiveMeshes.Get(PrimitiveType.Sphere), null },
        { "a wedge", PrimitiveMeshes.Get(PrimitiveType.Wedge), null },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Only_a_closed_outward_facing_box_counts_as_one(string what, Mesh mesh, Bounds? expected)
    {
        var box = BoxMesh.Of(mesh);
        Assert.True(expected.HasValue == box.HasValue, what);
        // Passed only when both have a value; a mismatch has already failed above, so returning
        // here means that both are null.
        if (box is not { } b || expected is not { } e) return;
        Assert.True(Vector3.Distance(e.center, b.center) < 1e-5f && Vector3.Distance(e.size, b.size) < 1e-5f, $"{what}: {b}");
    }

    [Fact]
    public void A_box_mesh_collider_is_one_shape_that_stops_rays_and_sweeps_outside_and_lets_rays_out_from_inside()
    {
        var go = new GameObject("plate");
        go.transform.position = new Vector3(0, 0, 5);
        go.transform.localScale = new Vector3(2, 1, 1);
        var collider = go.AddComponent<MeshCollider>();
        collider.center = new Vector3(0, 0.5f, 0);
        // The vertices span y 0.5 ± 0.1, so the bounds below run from 0.4 to 0.6. Adding the
        // collider's centre on top of that would give 0.9 to 1.1. The x scale of 2 widens ±0.5 to
        // ±1.
        collider.sharedMesh = Cube(v => v * new Vector3(1, 0.2f, 1) + new Vector3(0, 0.5f, 0));
        BoxMap.Box("behind", new Vector3(0, -1, 8), new Vector3(4, 4, 1));
        Engine.Physics.SyncTransforms();

        Assert.Single(collider.Shapes);
        Assert.Equal(new Vector3(-1, 0.4f, 4.5f), collider.bounds.min, new Vector3Tolerance(1e-4f));
        Assert.Equal(new Vector3(1, 0.6f, 5.5f), collider.bounds.max, new Vector3Tolerance(1e-4f));

        Assert.True(Engine.Physics.Raycast(new Vector3(0.9f, 0.5f, 0), Vector3.UnitZ, out var hit));
        Assert.Equal("plate", hit.gameObject.name);
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.True(Vector3.Dot(hit.normal, -Vector3.UnitZ) > 0.99f);
        // From y 3 down to the top at 0.6 is 2.4; the sphere's centre stops its radius earlier, at
        // 2.4 - 0.25 = 2.15.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 3, 5), -Vector3.UnitY, out hit));
        Assert.Equal(2.4f, hit.distance, 3);
        Assert.True(Engine.Physics.SphereCast(new Vector3(0, 3, 5), 0.25f, -Vector3.UnitY, out hit));
        Assert.Equal(2.15f, hit.distance, 2);

        // As with the triangles, whose back faces are all a ray sees from inside.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0.5f, 5), Vector3.UnitZ, out hit));
        Assert.Equal("behind", hit.gameObject.name);
        Assert.False(collider.Raycast(new Ray(new Vector3(0, 0.5f, 5), Vector3.UnitZ), out _, 10));
    }

    private sealed class Vector3Tolerance(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Values within a tolerance have no matching hash of their own, so a constant keeps equal
        /// values from getting different hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
