/*
 * Checks on the CPU how bones move a mesh's vertices. Arm builds a skin of three vertices on two
 * bones, and the tests turn, replace or remove bones and then call BakeMesh to read the new
 * positions. A baked vertex is taken into each bone's own space by the bind matrix, carried by
 * where that bone is now, and mixed by weight. The expected numbers follow from the joint lying at
 * y 1.
 */
using System.Numerics;
using Zub.Engine;
using Xunit;

namespace Zub.Engine.Tests.Animation;

/// <summary>CPU skinning: a two-bone arm whose tip follows the second bone, weights blended at the joint.</summary>
public sealed class SkinningTests : IDisposable
{
    private readonly WorldScope scope = World.BeginScope();

    public void Dispose() => scope.Dispose();

    // Vertices along +y: 0 on the root bone, 1 blended, 2 on the child bone (which sits at y 1).
    private static (SkinnedMeshRenderer skin, Transform root, Transform child) Arm()
    {
        var go = new GameObject("arm");
        var root = new GameObject("root", go.transform).transform;
        var child = new GameObject("child", root).transform;
        child.localPosition = new Vector3(0, 1, 0);
        var mesh = new Mesh("arm");
        mesh.Set(new[] { new Vector3(0, 0.5f, 0), new Vector3(0, 1, 0), new Vector3(0, 2, 0) }, new[] { Vector3.UnitX, Vector3.UnitX, Vector3.UnitX },
            new Vector2[3], new[] { 0, 1, 2 });
        // Each matrix undoes its bone's place at the bind pose. The child sits at y 1, so its
        // matrix moves down by 1, and the tip at y 2 becomes y 1 in the child's space.
        var binds = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0) };
        var skin = go.AddComponent<SkinnedMeshRenderer>();
        skin.bones = new Transform?[] { root, child };
        // Weights go by vertex and name bones by slot, the index shared by the bones array and the
        // bind matrices. The middle vertex takes half from slot 0 and half from slot 1.
        skin.sharedMesh = new SkinnedMesh("arm", mesh, new[] { BoneWeight.One(0), new BoneWeight(0, 0.5f, 1, 0.5f), BoneWeight.One(1) }, binds);
        return (skin, root, child);
    }

    [Fact]
    public void At_the_bind_pose_the_mesh_is_where_it_was_made_and_a_turned_bone_carries_its_vertices()
    {
        var (skin, _, child) = Arm();
        // Copied, so that the bind-pose positions do not depend on what a later bake writes.
        var bound = skin.BakeMesh().vertices.ToArray();
        Assert.Equal(new Vector3(0, 2, 0), bound[2]);

        // A quarter turn takes the tip from (0, 1, 0) in the child's space to (-1, 0, 0), and the
        // joint's height makes it (-1, 1, 0). The middle vertex lies on the joint itself, so both
        // bones agree on it.
        child.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var moved = skin.BakeMesh().vertices;
        Assert.Equal(0.5f, moved[0].Y, 4);                   // on the root bone: still
        Assert.Equal(-1f, moved[2].X, 4);                    // the tip swings round the joint
        Assert.Equal(1f, moved[2].Y, 4);
        Assert.Equal(new Vector3(0, 1, 0), moved[1]);        // the joint itself stays
        Assert.Equal(1f, skin.BakeMesh().normals[2].Y, 4);   // normals turn with it
        Assert.Same(skin.BakeMesh(), skin.GetComponent<MeshFilter>()!.sharedMesh);
    }

    [Fact]
    public void New_bones_in_the_same_slots_move_the_mesh_and_a_missing_bone_holds_its_vertices_bound()
    {
        var (skin, _, _) = Arm();
        var other = new GameObject("other rig").transform;
        var otherRoot = new GameObject("root", other).transform;
        var otherChild = new GameObject("child", otherRoot).transform;
        otherChild.localPosition = new Vector3(0, 1, 0);
        // After a half turn the tip points down from the joint, 1 - 1 = 0 in height, and the rig's
        // shift puts it at x 5.
        otherChild.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        other.position = new Vector3(5, 0, 0);
        skin.bones = new Transform?[] { otherRoot, otherChild };
        var v = skin.BakeMesh().vertices;
        Assert.Equal(new Vector3(5, 0.5f, 0), v[0]);
        Assert.Equal(5f, v[2].X, 4);
        Assert.Equal(0f, v[2].Y, 4);

        // With its slot empty, the tip goes back to its bound place and does not follow the rig to
        // x 5.
        skin.bones = new Transform?[] { otherRoot, null };
        Assert.Equal(new Vector3(0, 2, 0), skin.BakeMesh().vertices[2]);
    }

    [Fact]
    public void Weights_that_name_a_slot_beyond_the_bind_poses_are_refused()
    {
        var mesh = new Mesh("m");
        mesh.Set(new[] { Vector3.Zero }, new[] { Vector3.UnitY }, new Vector2[1], Array.Empty<int>());
        // One bind matrix makes slot 0 the last valid one, so a weight on slot 2 must fail when
        // the skinned mesh is made, before a bake could use it.
        Assert.Throws<ArgumentOutOfRangeException>(() => new SkinnedMesh("m", mesh, new[] { BoneWeight.One(2) }, new[] { Matrix4x4.Identity }));
    }
}
