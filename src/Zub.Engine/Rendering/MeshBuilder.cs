using System.Numerics;

namespace Zub.Engine;

/// <summary>
/// Collects vertices and triangles for the generated meshes. Triangles are turned to the
/// engine's clockwise front-face order from the vertex normals, so generators only need
/// correct normals, not careful index order.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<int> indices = new();

    public int Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        positions.Add(p);
        normals.Add(Vector3.Normalize(n));
        uvs.Add(uv);
        return positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(positions[c] - positions[a], positions[b] - positions[a]);
        var reference = normals[a] + normals[b] + normals[c];
        if (Vector3.Dot(face, reference) < 0) (b, c) = (c, b);
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>A flat four-cornered face, corners in order around its edge.</summary>
    public void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        int ia = Add(a, normal, new Vector2(0, 0));
        int ib = Add(b, normal, new Vector2(1, 0));
        int ic = Add(c, normal, new Vector2(1, 1));
        int id = Add(d, normal, new Vector2(0, 1));
        Triangle(ia, ib, ic);
        Triangle(ia, ic, id);
    }

    /// <summary>A flat convex polygon whose normal faces away from <paramref name="inside"/>.</summary>
    public void Polygon(Vector3 inside, params Vector3[] corners)
    {
        var n = Vector3.Normalize(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]));
        var centre = Vector3.Zero;
        foreach (var p in corners) centre += p;
        centre /= corners.Length;
        if (Vector3.Dot(n, centre - inside) < 0) n = -n;
        // Planar texture coordinates along the polygon's own two axes.
        var axisU = Vector3.Normalize(corners[1] - corners[0]);
        var axisV = Vector3.Cross(n, axisU);
        int first = positions.Count;
        foreach (var p in corners)
        {
            var rel = p - corners[0];
            Add(p, n, new Vector2(Vector3.Dot(rel, axisU) + 0.5f, Vector3.Dot(rel, axisV) + 0.5f));
        }
        for (int i = 1; i + 1 < corners.Length; i++) Triangle(first, first + i, first + i + 1);
    }

    public void Box(Vector3 min, Vector3 max)
    {
        var x0 = min.X; var y0 = min.Y; var z0 = min.Z;
        var x1 = max.X; var y1 = max.Y; var z1 = max.Z;
        Face(new(x1, y0, z0), new(x1, y0, z1), new(x1, y1, z1), new(x1, y1, z0), Vector3.UnitX);
        Face(new(x0, y0, z1), new(x0, y0, z0), new(x0, y1, z0), new(x0, y1, z1), -Vector3.UnitX);
        Face(new(x0, y1, z0), new(x1, y1, z0), new(x1, y1, z1), new(x0, y1, z1), Vector3.UnitY);
        Face(new(x0, y0, z1), new(x1, y0, z1), new(x1, y0, z0), new(x0, y0, z0), -Vector3.UnitY);
        Face(new(x1, y0, z1), new(x0, y0, z1), new(x0, y1, z1), new(x1, y1, z1), Vector3.UnitZ);
        Face(new(x0, y0, z0), new(x1, y0, z0), new(x1, y1, z0), new(x0, y1, z0), -Vector3.UnitZ);
    }

    /// <summary>
    /// Turns a profile (radius, height, and the profile normal's radial and vertical parts)
    /// around the Y axis; consecutive profile points are joined by a band of quads.
    /// </summary>
    public void Lathe(IReadOnlyList<(float r, float y, float nr, float ny)> profile, int segments)
    {
        int rowStart = positions.Count;
        for (int i = 0; i < profile.Count; i++)
        {
            var (r, y, nr, ny) = profile[i];
            float v = profile.Count == 1 ? 0 : i / (float)(profile.Count - 1);
            for (int j = 0; j <= segments; j++)
            {
                float a = j / (float)segments * MathF.Tau;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                Add(new Vector3(r * c, y, r * s), new Vector3(nr * c, ny, nr * s), new Vector2(j / (float)segments, v));
            }
        }
        int stride = segments + 1;
        for (int i = 0; i + 1 < profile.Count; i++)
        {
            for (int j = 0; j < segments; j++)
            {
                int a = rowStart + i * stride + j;
                int b = a + 1;
                int c = a + stride + 1;
                int d = a + stride;
                if (!Degenerate(a, b, c)) Triangle(a, b, c);
                if (!Degenerate(a, c, d)) Triangle(a, c, d);
            }
        }
    }

    private bool Degenerate(int a, int b, int c) =>
        Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]).LengthSquared() < 1e-14f;

    public Mesh Build(string name)
    {
        var m = new Mesh(name);
        m.Set(positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray());
        return m;
    }
}
