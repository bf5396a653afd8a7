using System.Numerics;

namespace Zub.Engine;

/// <summary>
/// Triangle geometry: vertices, normals, texture coordinates and indices. Front faces wind
/// clockwise when seen from outside (left-handed world); the renderer relies on it for culling.
/// Changing the arrays bumps <see cref="version"/>, so the renderer uploads the mesh again.
/// </summary>
public sealed class Mesh
{
    private Vector3[] verts = Array.Empty<Vector3>();
    private Vector3[] norms = Array.Empty<Vector3>();
    private Vector2[] uvs = Array.Empty<Vector2>();
    private int[] tris = Array.Empty<int>();

    public Mesh() { }
    public Mesh(string name) { this.name = name; }

    public string name { get; set; } = "";

    public Vector3[] vertices
    {
        get => verts;
        set { verts = value ?? Array.Empty<Vector3>(); Changed(); RecalculateBounds(); }
    }

    public Vector3[] normals
    {
        get => norms;
        set { norms = value ?? Array.Empty<Vector3>(); Changed(); }
    }

    public Vector2[] uv
    {
        get => uvs;
        set { uvs = value ?? Array.Empty<Vector2>(); Changed(); }
    }

    /// <summary>Three indices per triangle.</summary>
    public int[] triangles
    {
        get => tris;
        set
        {
            value ??= Array.Empty<int>();
            if (value.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes");
            foreach (var i in value)
                if (i < 0 || i >= verts.Length) throw new ArgumentOutOfRangeException(nameof(value), $"index {i} is outside the {verts.Length} vertices");
            tris = value;
            Changed();
        }
    }

    public int vertexCount => verts.Length;

    /// <summary>Local-space box around the vertices.</summary>
    public Bounds bounds { get; set; }

    /// <summary>Counts changes; the renderer keeps its uploaded copy while this stays the same.</summary>
    public int version { get; private set; }

    /// <summary>The renderer's uploaded copy; engine-internal.</summary>
    internal object? deviceData;

    public void Clear()
    {
        verts = Array.Empty<Vector3>();
        norms = Array.Empty<Vector3>();
        uvs = Array.Empty<Vector2>();
        tris = Array.Empty<int>();
        bounds = default;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (verts.Length == 0) { bounds = default; return; }
        var lo = verts[0];
        var hi = verts[0];
        foreach (var v in verts)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        bounds = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>Smooth normals from the faces (clockwise front faces).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[verts.Length];
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var a = verts[tris[i]];
            var face = Vector3.Cross(verts[tris[i + 2]] - a, verts[tris[i + 1]] - a);
            n[tris[i]] += face;
            n[tris[i + 1]] += face;
            n[tris[i + 2]] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        norms = n;
        Changed();
    }

    /// <summary>Sets all arrays at once with one check and one upload.</summary>
    public void Set(Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles)
    {
        verts = vertices;
        norms = normals;
        uvs = uv;
        this.triangles = triangles;
        RecalculateBounds();
    }

    private void Changed() => version++;

    private int checkedVersion = -1;
    private bool indicesInRange;

    /// <summary>
    /// False when an index names a vertex the mesh no longer has (the vertices were set shorter after
    /// the indices): such a mesh is not drawn, as the device would read outside its vertex buffer.
    /// </summary>
    internal bool IndicesInRange
    {
        get
        {
            if (checkedVersion != version)
            {
                indicesInRange = true;
                foreach (int i in tris)
                    if ((uint)i >= (uint)verts.Length) { indicesInRange = false; break; }
                checkedVersion = version;
            }
            return indicesInRange;
        }
    }
}
