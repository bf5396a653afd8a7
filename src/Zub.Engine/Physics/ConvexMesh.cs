using System.Numerics;

namespace Zub.Engine;

/// <summary>
/// Tells whether a mesh is a closed convex solid seen from outside: its triangles (less the empty
/// ones a lathe leaves at its poles) join edge to edge, each edge once each way, and no corner lies in
/// front of any face. Such a mesh collides exactly like the hull of its corners, so its collider is one
/// convex shape instead of its triangles.
/// </summary>
internal static class ConvexMesh
{
    /// <summary>The hull's distinct corners in the mesh's local space, or null when the mesh is anything else.</summary>
    public static Vector3[]? Of(Mesh mesh)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        if (v.Length < 4 || t.Length < 12) return null;
        if (!MeshSolid.Extent(v, 1e-4f, out _, out _, out float eps)) return null;

        // Corners that share a position (seams, split normals) are one corner.
        var ids = new Dictionary<(long, long, long), int>();
        var corners = new List<Vector3>();
        var welded = new int[v.Length];
        float cell = eps * 0.5f;
        for (int i = 0; i < v.Length; i++)
        {
            var key = ((long)MathF.Round(v[i].X / cell), (long)MathF.Round(v[i].Y / cell), (long)MathF.Round(v[i].Z / cell));
            if (!ids.TryGetValue(key, out int id))
            {
                id = corners.Count;
                ids[key] = id;
                corners.Add(v[i]);
            }
            welded[i] = id;
        }

        var edges = new HashSet<(int, int)>();
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = welded[t[i]], c1 = welded[t[i + 1]], c2 = welded[t[i + 2]];
            if (a == c1 || c1 == c2 || c2 == a) continue;
            if (!edges.Add((a, c1)) || !edges.Add((c1, c2)) || !edges.Add((c2, a))) return null;
        }
        if (edges.Count < 6) return null;
        foreach (var (from, to) in edges)
            if (!edges.Contains((to, from))) return null;

        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int ia = welded[t[i]], ib = welded[t[i + 1]], ic = welded[t[i + 2]];
            if (ia == ib || ib == ic || ic == ia) continue;
            var a = corners[ia];
            // Front faces wind clockwise, so this normal points out of the solid.
            var n = Vector3.Cross(corners[ic] - a, corners[ib] - a);
            float length = n.Length();
            if (length <= eps * eps) continue;
            n /= length;
            foreach (var p in corners)
                if (Vector3.Dot(p - a, n) > eps) return null;
        }
        return corners.ToArray();
    }
}
