using System.Numerics;

namespace Zub.Engine;

/// <summary>
/// A mesh in its bind pose with the bones' weights per vertex and, per bone slot, the bind pose:
/// the matrix from the model's space into that bone's space when the mesh was bound.
/// </summary>
public sealed class SkinnedMesh
{
    public SkinnedMesh(string name, Mesh mesh, BoneWeight[] boneWeights, Matrix4x4[] bindposes)
    {
        if (boneWeights.Length != mesh.vertexCount) throw new ArgumentException($"{boneWeights.Length} weights for {mesh.vertexCount} vertices");
        foreach (var w in boneWeights)
            foreach (var i in new[] { w.boneIndex0, w.boneIndex1, w.boneIndex2, w.boneIndex3 })
                if (i < 0 || i >= bindposes.Length) throw new ArgumentOutOfRangeException(nameof(boneWeights), $"bone slot {i} of {bindposes.Length}");
        this.name = name;
        this.mesh = mesh;
        this.boneWeights = boneWeights;
        this.bindposes = bindposes;
    }

    public string name { get; }
    public Mesh mesh { get; }
    public IReadOnlyList<BoneWeight> boneWeights { get; }
    public IReadOnlyList<Matrix4x4> bindposes { get; }
}
