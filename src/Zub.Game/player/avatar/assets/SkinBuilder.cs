/*
 * Gathers vertices and triangles for several shapes into one mesh. Shape methods append vertices
 * through Add and join them through Triangle, so one builder can hold many shapes, and each notes
 * the vertex count first where it needs a base index. Positions, normals, texture coordinates and
 * weights are parallel lists that must stay the same length, since one index addresses all four.
 * Call ToMesh or ToSkinned after the last shape, because they copy the lists as they stand.
 */
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Collects the generated avatar geometry with its bone weights: tubes along limbs, ellipsoids and
/// boxes, in the rig's space at its bind pose. Triangles are turned to the engine's clockwise front
/// faces from the normals, so shapes only need outward normals.
/// </summary>
internal sealed class SkinBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<BoneWeight> weights = new();
    private readonly List<int> indices = new();

    public int Add(Vector3 p, Vector3 n, Vector2 uv, BoneWeight w)
    {
        positions.Add(p);
        // A normal too short to normalise, such as one from a tube ring of zero radius, becomes
        // straight up instead of NaN.
        normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
        uvs.Add(uv);
        weights.Add(w);
        return positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        // The cross product is taken as c before b, so it points along the normals when the order
        // is already right. For a (0,0,0), b (1,0,0), c (0,1,0) with normals +z it gives -z, the
        // dot product is negative, and the order becomes a, c, b.
        var face = Vector3.Cross(positions[c] - positions[a], positions[b] - positions[a]);
        if (Vector3.Dot(face, normals[a] + normals[b] + normals[c]) < 0) (b, c) = (c, b);
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    private void Grid(int start, int rows, int cols)
    {
        for (int r = 0; r < rows - 1; r++)
            for (int c = 0; c < cols - 1; c++)
            {
                // Vertices must lie row by row from start. With start 0 and 4 columns the first
                // cell is 0, 1, 5, 4, split into 0, 1, 5 and 0, 5, 4.
                int a = start + r * cols + c, b = a + 1, d = a + cols, e = d + 1;
                Triangle(a, b, e);
                Triangle(a, e, d);
            }
    }

    /// <summary>
    /// A closed tube through ring centres, each ring with its radii (across, front-to-back) and
    /// weights; <paramref name="axisHint"/> picks the rings' "across" direction.
    /// </summary>
    public void Tube(IReadOnlyList<(Vector3 centre, Vector2 radius, BoneWeight weight)> rings, int sides, Vector3 axisHint, float vStart = 0, float vEnd = 1, bool capEnds = true)
    {
        int start = positions.Count;
        for (int r = 0; r < rings.Count; r++)
        {
            var (c, rad, w) = rings[r];
            // A ring faces the next centre and the last one reuses the direction from the ring
            // before, so at least two rings are needed and neighbouring centres must differ.
            var along = Vector3.Normalize(r + 1 < rings.Count ? rings[r + 1].centre - c : c - rings[r - 1].centre);
            // Removes the part of the hint that runs along the tube, leaving a perpendicular. A
            // hint parallel to the tube would leave nothing to normalise.
            var across = Vector3.Normalize(axisHint - Vector3.Dot(axisHint, along) * along);
            var depth = Vector3.Cross(along, across);
            float v = vStart + (vEnd - vStart) * r / (rings.Count - 1f);
            // The first vertex is repeated at the end with u = 1; sharing it would run the whole
            // texture backwards across the last side.
            for (int s = 0; s <= sides; s++)
            {
                float a = s * MathF.Tau / sides;
                var dir = MathF.Cos(a) * across * rad.X + MathF.Sin(a) * depth * rad.Y;
                Add(c + dir, dir, new Vector2(s / (float)sides, v), w);
            }
        }
        Grid(start, rings.Count, sides + 1);
        if (!capEnds) return;
        Cap(rings[0].centre, rings[0].weight, start, sides, -1, rings[1].centre - rings[0].centre);
        // The last ring's first vertex lies (rings.Count - 1) * (sides + 1) after start.
        Cap(rings[^1].centre, rings[^1].weight, start + (rings.Count - 1) * (sides + 1), sides, 1, rings[^1].centre - rings[^2].centre);
    }

    private void Cap(Vector3 centre, BoneWeight w, int ringStart, int sides, int sign, Vector3 along)
    {
        var n = Vector3.Normalize(along) * sign;
        int mid = Add(centre, n, new Vector2(0.5f, sign < 0 ? 0 : 1), w);
        int first = positions.Count;
        // The rim is copied with the cap's flat normal, as sharing the ring's vertices would
        // smooth the shading over the edge.
        for (int s = 0; s <= sides; s++) Add(positions[ringStart + s], n, uvs[ringStart + s], weights[ringStart + s]);
        for (int s = 0; s < sides; s++) Triangle(mid, first + s, first + s + 1);
    }

    /// <summary>An ellipsoid, or the part of it above <paramref name="minUp"/> (-1 whole, 0 the upper half) along <paramref name="up"/>.</summary>
    public void Ellipsoid(Vector3 centre, Vector3 radii, BoneWeight w, int rings = 12, int sides = 16, float minUp = -1f, Quaternion? turn = null, Func<Vector3, BoneWeight>? weightAt = null)
    {
        var q = turn ?? Quaternion.Identity;
        int start = positions.Count;
        // The cut as a latitude: -1 gives -90 degrees, 0 the equator, 0.5 gives 30 degrees. Rows
        // run from there to the top pole, and the cut is left open.
        float lat0 = MathF.Asin(Math.Clamp(minUp, -1, 1));
        for (int r = 0; r <= rings; r++)
        {
            float lat = lat0 + (MathF.PI / 2 - lat0) * r / rings;
            for (int s = 0; s <= sides; s++)
            {
                float lon = s * MathF.Tau / sides;
                var unit = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                var p = Vector3.Transform(unit * radii, q);
                // Dividing by the radii keeps normals perpendicular to a stretched surface, so no
                // radius may be zero. For radii (2, 1, 1) at 45 degrees the normal leans towards
                // y, as (0.35, 0.71, 0).
                var n = Vector3.Transform(new Vector3(unit.X / radii.X, unit.Y / radii.Y, unit.Z / radii.Z), q);
                // When given, weightAt gets the vertex's final position and its answer replaces w,
                // so one ellipsoid can span several bones.
                Add(centre + p, n, new Vector2(s / (float)sides, r / (float)rings), weightAt?.Invoke(centre + p) ?? w);
            }
        }
        Grid(start, rings + 1, sides + 1);
    }

    /// <summary>A box with its own faces, turned by <paramref name="turn"/>.</summary>
    public void Box(Vector3 centre, Vector3 size, BoneWeight w, Quaternion? turn = null)
    {
        var q = turn ?? Quaternion.Identity;
        var h = size / 2;
        Vector3[] axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // Any axis not parallel to n will do; a parallel one would make the cross product
            // zero.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            // Componentwise, so it picks the half size on the face's axis. For size (2, 4, 6) the
            // +x face is centred at (1, 0, 0) and its corners reach 2 in y and 3 in z.
            var c = n * h;
            Vector3 Corner(float a, float b) => centre + Vector3.Transform(c + a * u * h + b * v * h, q);
            var wn = Vector3.Transform(n, q);
            int i0 = Add(Corner(-1, -1), wn, new Vector2(0, 0), w);
            int i1 = Add(Corner(1, -1), wn, new Vector2(1, 0), w);
            int i2 = Add(Corner(1, 1), wn, new Vector2(1, 1), w);
            int i3 = Add(Corner(-1, 1), wn, new Vector2(0, 1), w);
            Triangle(i0, i1, i2);
            Triangle(i0, i2, i3);
        }
    }

    /// <summary>A flat quad facing <paramref name="normal"/>, texture u along <paramref name="right"/> and v along <paramref name="up"/>.</summary>
    public void Quad(Vector3 centre, Vector3 right, Vector3 up, Vector3 normal, BoneWeight w)
    {
        // The right and up vectors are half extents, so the quad is twice as long as each. Only
        // the normal decides which side is the front, through Triangle.
        int a = Add(centre - right - up, normal, new Vector2(0, 0), w);
        int b = Add(centre + right - up, normal, new Vector2(1, 0), w);
        int c = Add(centre + right + up, normal, new Vector2(1, 1), w);
        int d = Add(centre - right + up, normal, new Vector2(0, 1), w);
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh(name);
        m.Set(positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray());
        return m;
    }

    /// <summary>
    /// The weights hold bone indices, so bindposes must be in the same bone order as the set that
    /// made them.
    /// </summary>
    public SkinnedMesh ToSkinned(string name, Matrix4x4[] bindposes) => new(name, ToMesh(name), weights.ToArray(), bindposes);
}
