/*
 * Checks how MeshSolid sorts meshes into a box, a convex hull, convex pieces or plain triangles,
 * and that colliders made from them stop rays where the mesh's triangles would. The theories over
 * primitives and edited cubes check the sorting alone. The collider tests place a mesh in a world
 * scope, sync the transforms and query the physics. For hulls and pieces,
 * RaysHitWhereTheTrianglesAre compares engine rays with NearestFrontHit, a separate ray and
 * triangle test written here, so the engine is not checked against itself.
 */
using System.Numerics;
using Xunit;

namespace Zub.Engine.Tests.Physics;

/// <summary>Mesh colliders of box and convex meshes: one shape that collides as the triangles did.</summary>
public sealed class MeshSolidTests : IDisposable
{
    private readonly WorldScope scope = World.BeginScope();

    public void Dispose() => scope.Dispose();

    /// <summary>
    /// Works on a copy so that the primitive itself stays unedited. Moving the vertices does not
    /// touch the normals or uv, and a null argument means no change.
    /// </summary>
    private static Mesh Cube(Func<Vector3, Vector3>? move = null, Func<int[], int[]>? triangles = null)
    {
        var m = PrimitiveMeshes.Copy(PrimitiveMeshes.Get(PrimitiveType.Cube));
        m.Set(m.vertices.Select(move ?? (v => v)).ToArray(), m.normals, m.uv, (triangles ?? (t => t))(m.triangles));
        return m;
    }

    /// <summary>
    /// Exchanges two corners per triangle, which turns its front to the other side; done on a
    /// clone, so the caller's indices stay in order.
    /// </summary>
    private static int[] Reversed(int[] t)
    {
        var r = (int[])t.Clone();
        for (int i = 0; i < r.Length; i += 3) (r[i + 1], r[i + 2]) = (r[i + 2], r[i + 1]);
        return r;
    }

    public static TheoryData<PrimitiveType, string> Primitives => new()
    {
        { PrimitiveType.Cube, "box" },
        { PrimitiveType.Sphere, "hull" },
        { PrimitiveType.Cylinder, "hull" },
        { PrimitiveType.Capsule, "hull" },
        { PrimitiveType.Cone, "hull" },
        { PrimitiveType.Pyramid, "hull" },
        { PrimitiveType.Prism, "hull" },
        { PrimitiveType.Wedge, "hull" },
        { PrimitiveType.Hemisphere, "hull" },
        { PrimitiveType.HexPrism, "hull" },
        { PrimitiveType.Torus, "pieces" },
        { PrimitiveType.Tube, "pieces" },
        { PrimitiveType.Stairs, "pieces" },
        { PrimitiveType.Quad, "triangles" },
        { PrimitiveType.Plane, "triangles" },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Each_primitive_collides_as_the_simplest_solid_it_is(PrimitiveType type, string expected)
    {
        var solid = MeshSolid.Of(PrimitiveMeshes.Get(type));
        // Names the first form that is set, in the order box, hull, pieces. Triangles is what
        // remains when none of the three is there.
        Assert.Equal(expected, solid.box != null ? "box" : solid.hull != null ? "hull" : solid.parts != null ? "pieces" : "triangles");
    }

    /// <summary>
    /// Null means that the mesh must be refused. The cuts are six indices long, two triangles or
    /// one cube face, so the edited cubes have a hole or a doubled face while their extent stays
    /// that of a box.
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
        // Reached without a box only if none was expected, because the line above has compared the
        // two.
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
        // Puts the plate's own vertices at y 0.4 to 0.6. The same offset is set as the collider's
        // centre, and the bounds below show that it must not count twice.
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
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 3, 5), -Vector3.UnitY, out hit));
        Assert.Equal(2.4f, hit.distance, 3);
        Assert.True(Engine.Physics.SphereCast(new Vector3(0, 3, 5), 0.25f, -Vector3.UnitY, out hit));
        // The sweep ends one radius above the top face: 3 - 0.6 - 0.25 = 2.15.
        Assert.Equal(2.15f, hit.distance, 2);

        // As with the triangles, whose back faces are all a ray sees from inside.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0.5f, 5), Vector3.UnitZ, out hit));
        Assert.Equal("behind", hit.gameObject.name);
        // Asks this collider alone, so the result does not depend on the box behind it.
        Assert.False(collider.Raycast(new Ray(new Vector3(0, 0.5f, 5), Vector3.UnitZ), out _, 10));
    }

    [Theory]
    [InlineData(PrimitiveType.Cone)]
    [InlineData(PrimitiveType.Pyramid)]
    [InlineData(PrimitiveType.Wedge)]
    [InlineData(PrimitiveType.Hemisphere)]
    [InlineData(PrimitiveType.HexPrism)]
    public void A_convex_mesh_collider_is_one_shape_that_rays_hit_where_they_hit_its_triangles(PrimitiveType type)
    {
        var mesh = PrimitiveMeshes.Get(type);
        var go = new GameObject(type.ToString());
        go.transform.position = new Vector3(1, 2, 3);
        go.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, -0.2f);
        // Uneven scale together with a rotation makes sure that the shape is scaled along the
        // mesh's own axes before it is turned, as the vertices are.
        go.transform.localScale = new Vector3(2, 0.7f, 1.5f);
        var collider = go.AddComponent<MeshCollider>();
        collider.sharedMesh = mesh;
        Engine.Physics.SyncTransforms();
        Assert.Single(collider.Shapes);

        RaysHitWhereTheTrianglesAre(go, mesh);
        // Starts at the object's position, which is where the mesh's origin ends up in the world.
        Assert.False(Engine.Physics.Raycast(new Vector3(1, 2, 3), Vector3.UnitX, out _, 20), "a ray from inside stopped");
    }

    [Theory]
    [InlineData(PrimitiveType.Torus, 24)]
    [InlineData(PrimitiveType.Tube, 24)]
    [InlineData(PrimitiveType.Stairs, 4)]
    public void A_ring_or_stairs_collides_as_convex_pieces_that_rays_hit_where_they_hit_its_triangles(PrimitiveType type, int pieces)
    {
        var mesh = PrimitiveMeshes.Get(type);
        var go = new GameObject(type.ToString());
        go.transform.position = new Vector3(1, 2, 3);
        go.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, -0.2f);
        go.transform.localScale = new Vector3(2, 0.7f, 1.5f);
        go.AddComponent<MeshCollider>().sharedMesh = mesh;
        Engine.Physics.SyncTransforms();

        // The count is tied to how the primitive is built, so a change to its segments or steps
        // changes the number expected here.
        Assert.Equal(pieces, go.GetComponent<MeshCollider>()!.Shapes.Count);
        RaysHitWhereTheTrianglesAre(go, mesh);
        // An edited copy is no longer the shape the pieces were cut from.
        Assert.Null(MeshSolid.Of(PrimitiveMeshes.Copy(mesh)).parts);
    }

    /// <summary>
    /// Shoots 200 rays at the object and compares hit or miss, and the distance, with the triangles
    /// moved into world space. The rays are aimed around (1, 2, 3), so the caller must have placed
    /// the object there and synced the transforms.
    /// </summary>
    private static void RaysHitWhereTheTrianglesAre(GameObject go, Mesh mesh)
    {
        var m = go.transform.localToWorldMatrix;
        var world = mesh.vertices.Select(v => Vector3.Transform(v, m)).ToArray();
        // The fixed seed repeats the same rays on each run, so the ray number in a failure message
        // can be looked up again.
        var random = new Random(7);
        int hits = 0;
        for (int i = 0; i < 200; i++)
        {
            // Starts on a sphere of radius 6 around the object and aims at a point within 0.75 of
            // its centre on each axis. Some rays therefore pass beside the mesh or through its
            // hole, and misses are tested too.
            var from = new Vector3(1, 2, 3) + Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f)) * 6;
            var to = new Vector3(1, 2, 3) + new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 1.5f;
            var dir = Vector3.Normalize(to - from);
            float expected = NearestFrontHit(world, mesh.triangles, from, dir);
            bool hit = Engine.Physics.Raycast(from, dir, out var h, 20);
            // No front face on the way means that the engine must miss as well; this catches a
            // solid that fills in a hole or reaches past the mesh.
            if (float.IsPositiveInfinity(expected))
            {
                Assert.False(hit, $"ray {i} hit what its triangles do not have");
                continue;
            }
            hits++;
            Assert.True(hit, $"ray {i} missed");
            Assert.Equal(expected, h.distance, 2);
        }
        // Without this the test could pass with almost no hits compared.
        Assert.True(hits > 50, $"only {hits} rays met the mesh");
    }

    /// <summary>Distance to the nearest triangle facing the ray (front faces wind clockwise); infinity for none.</summary>
    private static float NearestFrontHit(Vector3[] v, int[] t, Vector3 origin, Vector3 dir)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // With clockwise winding this cross product points out of the front. For a (0,0,0), b
            // (0,1,0), c (1,0,0) it is +Z, so a ray along -Z gives -1 and goes on, while one along
            // +Z is skipped.
            if (Vector3.Dot(Vector3.Cross(c - a, b - a), dir) >= 0) continue;
            var e1 = b - a;
            var e2 = c - a;
            var p = Vector3.Cross(dir, e2);
            // Solves for the hit with the Möller–Trumbore method. For the triangle above and a ray
            // from (0.25, 0.25, 2) along -Z, det is -1, u and w are both 0.25 and d is 2. Front
            // faces give a negative det here, and the divisions by it cancel the sign.
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-9f) continue;
            var s = origin - a;
            float u = Vector3.Dot(s, p) / det;
            var q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(dir, q) / det;
            // u and w are the weights of b and c. The point is inside if neither is negative and
            // their sum is at most 1; points on an edge count as hits.
            if (u < 0 || w < 0 || u + w > 1) continue;
            float d = Vector3.Dot(e2, q) / det;
            // Leaves out triangles behind the origin. As dir has length 1, d is a distance in
            // world units and can be compared with the engine's.
            if (d > 0 && d < best) best = d;
        }
        return best;
    }

    private sealed class Vector3Tolerance(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Constant, because two vectors that Equals accepts may differ in their bits and must
        /// still share a hash.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
