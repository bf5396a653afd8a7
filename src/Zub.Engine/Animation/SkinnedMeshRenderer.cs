using System.Numerics;

namespace Zub.Engine;

/// <summary>
/// Deforms a <see cref="SkinnedMesh"/> with its bones on the CPU after the frame's animation and
/// hands the result to the object's <see cref="MeshRenderer"/>, so skinned parts draw, cull and
/// shade like every other mesh. The materials are the mesh renderer's.
/// </summary>
public sealed class SkinnedMeshRenderer : Component
{
    private readonly Mesh output = new("skinned");
    private Vector3[] positions = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private SkinnedMesh? source;
    private int bakedFrame = -1;

    /// <summary>The bones by slot of the mesh's weights; a missing bone leaves its vertices where they were bound.</summary>
    public Transform?[] bones { get; set; } = Array.Empty<Transform?>();
    public Transform? rootBone { get; set; }

    public SkinnedMesh? sharedMesh
    {
        get => source;
        set
        {
            source = value;
            bakedFrame = -1;
            if (value == null) { output.Clear(); return; }
            positions = new Vector3[value.mesh.vertexCount];
            normals = new Vector3[value.mesh.vertexCount];
            output.name = value.name;
            BakeMesh();
        }
    }

    public MeshRenderer Renderer => GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();

    protected internal override void OnCreate()
    {
        var filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        filter.sharedMesh = output;
        _ = Renderer;
    }

    protected internal override void OnLateUpdate()
    {
        if (bakedFrame == GameTime.frameCount) return;
        bakedFrame = GameTime.frameCount;
        BakeMesh();
    }

    /// <summary>The deformed mesh, in this object's space, as of the bones' pose now.</summary>
    public Mesh BakeMesh()
    {
        var s = source;
        if (s == null) return output;
        var toLocal = transform.worldToLocalMatrix;
        int slots = s.bindposes.Count;
        Span<Matrix4x4> skin = slots <= 64 ? stackalloc Matrix4x4[slots] : new Matrix4x4[slots];
        for (int i = 0; i < slots; i++)
        {
            var bone = i < bones.Length ? bones[i] : null;
            // A bone that is gone keeps its vertices in the bind pose relative to this object.
            skin[i] = bone == null || bone.IsDestroyed ? Matrix4x4.Identity : s.bindposes[i] * bone.localToWorldMatrix * toLocal;
        }
        var v = s.mesh.vertices;
        var n = s.mesh.normals;
        var weights = s.boneWeights;
        for (int i = 0; i < v.Length; i++)
        {
            var w = weights[i];
            var m = Scale(skin[w.boneIndex0], w.weight0);
            if (w.weight1 > 0) m += Scale(skin[w.boneIndex1], w.weight1);
            if (w.weight2 > 0) m += Scale(skin[w.boneIndex2], w.weight2);
            if (w.weight3 > 0) m += Scale(skin[w.boneIndex3], w.weight3);
            positions[i] = Vector3.Transform(v[i], m);
            var nn = i < n.Length ? Vector3.TransformNormal(n[i], m) : Vector3.UnitY;
            normals[i] = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY;
        }
        if (output.vertexCount != v.Length || output.triangles.Length != s.mesh.triangles.Length)
            output.Set((Vector3[])positions.Clone(), (Vector3[])normals.Clone(), s.mesh.uv, s.mesh.triangles);
        else output.Set(CopyInto(output.vertices, positions), CopyInto(output.normals, normals), s.mesh.uv, s.mesh.triangles);
        return output;
    }

    private static Vector3[] CopyInto(Vector3[] into, Vector3[] from)
    {
        Array.Copy(from, into, from.Length);
        return into;
    }

    private static Matrix4x4 Scale(Matrix4x4 m, float w) => m * w;
}
