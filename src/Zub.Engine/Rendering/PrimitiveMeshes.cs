/*
 * Builds the meshes of the primitive shapes on first request and hands the same instance to later
 * callers. Get, which ByName also goes through, looks in the cache and otherwise lets Build feed a
 * MeshBuilder with boxes, polygons and lathe profiles, then stores the convex pieces from PartsOf.
 * ConvexParts finds those pieces by mesh identity and version. Build and PartsOf describe the
 * torus, tube and stairs separately with the same numbers, so a change in one needs the same
 * change in the other.
 */
using System.Numerics;

namespace Zub.Engine;

/// <summary>
/// Generated meshes for the primitive shapes. Each shape is built once and shared; callers
/// that edit a mesh must copy it first (<see cref="Copy"/>).
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>
    /// Steps in a full turn, 15 degrees each. Arcs use a half or a quarter of it for 180 or 90
    /// degrees, so only a multiple of 4 keeps their step equal to the lathe's.
    /// </summary>
    private const int Segments = 24;
    private static readonly Dictionary<PrimitiveType, Mesh> Cache = new();

    /// <summary>
    /// Keyed by reference, so a copy with equal contents finds nothing. Guarded by the lock on
    /// Cache, as the cache itself is.
    /// </summary>
    private static readonly Dictionary<Mesh, (int version, Vector3[][] parts)> Parts = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Convex pieces whose union is exactly the solid, for the shared shapes that are not convex
    /// themselves (torus, tube, stairs): a ring cut at each of its segments, each slab of the stairs.
    /// Null for any other mesh, copies and edited meshes included.
    /// </summary>
    public static Vector3[][]? ConvexParts(Mesh mesh)
    {
        // Pieces count only while the mesh has the version that Get recorded; after that they
        // might no longer match its shape.
        lock (Cache)
            return Parts.TryGetValue(mesh, out var known) && known.version == mesh.version ? known.parts : null;
    }

    public static Mesh Get(PrimitiveType type)
    {
        // The lock spans lookup, build and both stores, so threads asking for one type together
        // get one mesh, and ConvexParts cannot run between the stores.
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var m)) return m;
            Cache[type] = m = Build(type);
            if (PartsOf(type) is { } parts) Parts[m] = (m.version, parts);
            return m;
        }
    }

    /// <summary>The shape named like a <see cref="PrimitiveType"/> (case ignored); a cube for unknown names.</summary>
    public static Mesh ByName(string name) =>
        Get(Enum.TryParse<PrimitiveType>(name, true, out var t) ? t : PrimitiveType.Cube);

    /// <summary>
    /// Clones the four arrays, so edits to the copy leave the shared shape alone. The copy is not
    /// entered in Parts.
    /// </summary>
    public static Mesh Copy(Mesh source)
    {
        var m = new Mesh(source.name);
        m.Set((Vector3[])source.vertices.Clone(), (Vector3[])source.normals.Clone(), (Vector2[])source.uv.Clone(), (int[])source.triangles.Clone());
        return m;
    }

    private static Vector3[][]? PartsOf(PrimitiveType type)
    {
        switch (type)
        {
            case PrimitiveType.Torus:
            {
                // Must equal the radii in Build. The profile's radius runs from 0.35 - 0.15 = 0.2
                // at the hole to 0.5 at the rim.
                const float major = 0.35f, minor = 0.15f;
                var profile = new List<(float r, float y)>();
                for (int i = 0; i <= Segments; i++)
                {
                    float a = i / (float)Segments * MathF.Tau;
                    profile.Add((major + minor * MathF.Cos(a), minor * MathF.Sin(a)));
                }
                return Sectors(profile);
            }
            case PrimitiveType.Tube:
                return Sectors(new List<(float r, float y)> { (0.5f, -0.5f), (0.5f, 0.5f), (0.35f, -0.5f), (0.35f, 0.5f) });
            case PrimitiveType.Stairs:
                // Each slab starts 0.25 higher and 0.25 further back: i = 0 spans y -0.5 to -0.25
                // over the full depth, i = 3 spans 0.25 to 0.5 in both y and z.
                return Enumerable.Range(0, 4).Select(i => Corners(new Vector3(-0.5f, -0.5f + i * 0.25f, -0.5f + i * 0.25f), new Vector3(0.5f, -0.25f + i * 0.25f, 0.5f))).ToArray();
            default:
                return null;
        }
    }

    /// <summary>The profile turned about the vertical axis, cut at the lathe's segment angles: one convex piece per segment.</summary>
    private static Vector3[][] Sectors(List<(float r, float y)> profile)
    {
        var parts = new Vector3[Segments][];
        for (int j = 0; j < Segments; j++)
        {
            var piece = new List<Vector3>();
            // The profile is placed at both cut angles, and neighbouring pieces share a cut. For j
            // = 0 the angles are 0 and 15 degrees, and a tube piece gets 2 x 4 = 8 points.
            foreach (int k in new[] { j, j + 1 })
            {
                float a = k / (float)Segments * MathF.Tau;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                foreach (var (r, y) in profile) piece.Add(new Vector3(r * c, y, r * s));
            }
            parts[j] = piece.ToArray();
        }
        return parts;
    }

    private static Vector3[] Corners(Vector3 min, Vector3 max) => new[]
    {
        new Vector3(min.X, min.Y, min.Z), new Vector3(max.X, min.Y, min.Z), new Vector3(min.X, max.Y, min.Z), new Vector3(max.X, max.Y, min.Z),
        new Vector3(min.X, min.Y, max.Z), new Vector3(max.X, min.Y, max.Z), new Vector3(min.X, max.Y, max.Z), new Vector3(max.X, max.Y, max.Z),
    };

    private static Mesh Build(PrimitiveType type)
    {
        var b = new MeshBuilder();
        switch (type)
        {
            case PrimitiveType.Cube:
                b.Box(new Vector3(-0.5f), new Vector3(0.5f));
                break;
            case PrimitiveType.Sphere:
                b.Lathe(Arc(0, -90, 90, 0.5f, Segments / 2), Segments);
                break;
            case PrimitiveType.Cylinder:
                b.Lathe(new[] { (0.5f, -1f, 1f, 0f), (0.5f, 1f, 1f, 0f) }, Segments);
                Disc(b, 1f, 0.5f, up: true);
                Disc(b, -1f, 0.5f, up: false);
                break;
            case PrimitiveType.Capsule:
                // Joined into one profile, the arcs leave a stretch of radius 0.5 from y = -0.5 to
                // 0.5 between them, which becomes the straight wall.
                var bottom = Arc(-0.5f, -90, 0, 0.5f, Segments / 4);
                var top = Arc(0.5f, 0, 90, 0.5f, Segments / 4);
                b.Lathe(bottom.Concat(top).ToList(), Segments);
                break;
            case PrimitiveType.Plane:
                Grid(b, 10, 10);
                break;
            case PrimitiveType.Quad:
                b.Face(new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0), -Vector3.UnitZ);
                break;
            case PrimitiveType.Cone:
            {
                // The side runs by (-0.5, 1) from rim to tip; (1, 0.5) is at right angles to it,
                // about (0.894, 0.447) once normalised.
                var n = Vector2.Normalize(new Vector2(1f, 0.5f));
                b.Lathe(new[] { (0.5f, -0.5f, n.X, n.Y), (0f, 0.5f, n.X, n.Y) }, Segments);
                Disc(b, -0.5f, 0.5f, up: false);
                break;
            }
            case PrimitiveType.Pyramid:
            {
                Vector3 apex = new(0, 0.5f, 0);
                Vector3[] c = { new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, -0.5f, 0.5f) };
                // Lies within the solid, between the base at -0.5 and the apex at 0.5; Polygon
                // takes it with each face.
                var inside = new Vector3(0, -0.25f, 0);
                b.Polygon(inside, c);
                for (int i = 0; i < 4; i++) b.Polygon(inside, c[i], c[(i + 1) % 4], apex);
                break;
            }
            case PrimitiveType.Prism:
                Extrude(b, new Vector2[] { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0f, 0.5f) }, alongZ: true);
                break;
            case PrimitiveType.Wedge:
                // Profile in the Z-Y plane: the slope climbs from the front bottom edge to the back top edge.
                Extrude(b, new Vector2[] { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f) }, alongZ: false);
                break;
            case PrimitiveType.Torus:
            {
                const float major = 0.35f, minor = 0.15f;
                var ring = new List<(float, float, float, float)>();
                // The end is inclusive: the 25th point repeats the first angle and closes the
                // round section.
                for (int i = 0; i <= Segments; i++)
                {
                    float a = i / (float)Segments * MathF.Tau;
                    ring.Add((major + minor * MathF.Cos(a), minor * MathF.Sin(a), MathF.Cos(a), MathF.Sin(a)));
                }
                b.Lathe(ring, Segments);
                break;
            }
            case PrimitiveType.Hemisphere:
                b.Lathe(Arc(0, 0, 90, 0.5f, Segments / 4), Segments);
                Disc(b, 0f, 0.5f, up: false);
                break;
            case PrimitiveType.Tube:
                // Outer wall, inner wall, top ring and bottom ring are turned separately to give
                // each its own normals; the inner wall's point towards the axis.
                b.Lathe(new[] { (0.5f, -0.5f, 1f, 0f), (0.5f, 0.5f, 1f, 0f) }, Segments);
                b.Lathe(new[] { (0.35f, -0.5f, -1f, 0f), (0.35f, 0.5f, -1f, 0f) }, Segments);
                b.Lathe(new[] { (0.5f, 0.5f, 0f, 1f), (0.35f, 0.5f, 0f, 1f) }, Segments);
                b.Lathe(new[] { (0.5f, -0.5f, 0f, -1f), (0.35f, -0.5f, 0f, -1f) }, Segments);
                break;
            case PrimitiveType.Stairs:
                // Stacked slabs, each shorter from the front; the faces between them are hidden.
                for (int i = 0; i < 4; i++)
                    b.Box(new Vector3(-0.5f, -0.5f + i * 0.25f, -0.5f + i * 0.25f), new Vector3(0.5f, -0.25f + i * 0.25f, 0.5f));
                break;
            case PrimitiveType.HexPrism:
            {
                var hex = new Vector2[6];
                // Corners lie 60 degrees apart at radius 0.5, so the shape is 1 wide in X but
                // about 0.866 in Z.
                for (int i = 0; i < 6; i++) hex[i] = new Vector2(0.5f * MathF.Cos(i * MathF.PI / 3), 0.5f * MathF.Sin(i * MathF.PI / 3));
                var topRing = hex.Select(p => new Vector3(p.X, 0.5f, p.Y)).ToArray();
                var bottomRing = hex.Select(p => new Vector3(p.X, -0.5f, p.Y)).ToArray();
                b.Polygon(Vector3.Zero, topRing);
                b.Polygon(Vector3.Zero, bottomRing);
                for (int i = 0; i < 6; i++)
                    b.Polygon(Vector3.Zero, bottomRing[i], bottomRing[(i + 1) % 6], topRing[(i + 1) % 6], topRing[i]);
                break;
            }
            default:
                // Reached by values outside the enum, which ByName can pass because Enum.TryParse
                // accepts numbers: "99" gives a cube named "99", cached under that value.
                b.Box(new Vector3(-0.5f), new Vector3(0.5f));
                break;
        }
        return b.Build(type.ToString());
    }

    /// <summary>A quarter, half or other arc of a circle of <paramref name="radius"/> centred at height <paramref name="centreY"/>.</summary>
    private static List<(float r, float y, float nr, float ny)> Arc(float centreY, float fromDeg, float toDeg, float radius, int steps)
    {
        var list = new List<(float, float, float, float)>();
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathUtil.Deg2Rad;
            // In floats the cosine of 90 degrees can fall just below zero; the clamp keeps a pole
            // from getting a negative radius.
            float c = MathF.Max(0, MathF.Cos(a)), s = MathF.Sin(a);
            list.Add((radius * c, centreY + radius * s, c, s));
        }
        return list;
    }

    private static void Disc(MeshBuilder b, float y, float radius, bool up)
    {
        // Both profile points, rim and centre, carry this vertical normal, so a cap does not take
        // on the slanted or sideways normals of the wall it closes.
        float ny = up ? 1 : -1;
        b.Lathe(new[] { (radius, y, 0f, ny), (0f, y, 0f, ny) }, Segments);
    }

    private static void Grid(MeshBuilder b, float size, int cells)
    {
        int first = -1;
        for (int i = 0; i <= cells; i++)
        for (int j = 0; j <= cells; j++)
        {
            float u = j / (float)cells, v = i / (float)cells;
            int idx = b.Add(new Vector3((u - 0.5f) * size, 0, (v - 0.5f) * size), Vector3.UnitY, new Vector2(u, v));
            if (first < 0) first = idx;
        }
        // A row has one vertex more than it has cells. With 10 cells the stride is 11, and cell i
        // = 1, j = 2 has its corners at first + 13, 14, 25 and 24.
        int stride = cells + 1;
        for (int i = 0; i < cells; i++)
        for (int j = 0; j < cells; j++)
        {
            int a = first + i * stride + j;
            b.Triangle(a, a + 1, a + stride + 1);
            b.Triangle(a, a + stride + 1, a + stride);
        }
    }

    /// <summary>Extrudes a convex outline by 1 (outline in X-Y along Z, or in Z-Y along X).</summary>
    private static void Extrude(MeshBuilder b, Vector2[] outline, bool alongZ)
    {
        Vector3 Lift(Vector2 p, float depth) => alongZ ? new Vector3(p.X, p.Y, depth) : new Vector3(depth, p.Y, p.X);
        var centre = Vector2.Zero;
        foreach (var p in outline) centre += p;
        // The mean of the corners is sure to lie inside only because the outline is convex. For
        // the prism it is (0, -1/6, 0).
        var inside = Lift(centre / outline.Length, 0);
        var front = outline.Select(p => Lift(p, -0.5f)).ToArray();
        var back = outline.Select(p => Lift(p, 0.5f)).ToArray();
        b.Polygon(inside, front);
        b.Polygon(inside, back);
        for (int i = 0; i < outline.Length; i++)
        {
            // Wraps from the last corner to the first, so the side that closes the outline is
            // built too.
            int k = (i + 1) % outline.Length;
            b.Polygon(inside, front[i], front[k], back[k], back[i]);
        }
    }
}
