/*
 * Checks the Transform hierarchy: local and world poses, reparenting, cached world matrices,
 * lookup by name or path, and sibling order. SetParent keeps the world pose unless its second
 * argument is false, which keeps the local pose instead. The matrix tests read the matrices first,
 * change one transform, and compare the result with a product built afresh from the local values
 * up the parent chain. Floating-point results are compared within small tolerances by the two
 * AssertClose helpers.
 */
using System.Numerics;
using Zub.Engine;
using Xunit;

namespace Zub.Engine.Tests.Scene;

public sealed class TransformTests : IDisposable
{
    private readonly WorldScope scope = World.BeginScope();

    public void Dispose() => scope.Dispose();

    /// <summary>
    /// The scales are uniform on purpose of the check: a rotated parent with uneven scale would
    /// shear the child, and position, rotation and scale could not hold that pose.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> ParentPoses => new()
    {
        { new Vector3(1, 2, 3), new Vector3(0, 90, 0), new Vector3(1, 1, 1) },
        { new Vector3(-4, 0, 7), new Vector3(30, 45, 60), new Vector3(2, 2, 2) },
        { new Vector3(0, -1, 0), new Vector3(0, 0, 180), new Vector3(0.5f, 0.5f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(ParentPoses))]
    public void ReparentingKeepsTheWorldPose(Vector3 parentPos, Vector3 parentEuler, Vector3 parentScale)
    {
        var parent = new GameObject("parent");
        parent.transform.position = parentPos;
        parent.transform.eulerAngles = parentEuler;
        parent.transform.localScale = parentScale;
        var child = new GameObject("child");
        child.transform.position = new Vector3(5, 6, 7);
        child.transform.eulerAngles = new Vector3(10, 20, 30);
        child.transform.localScale = new Vector3(3, 3, 3);
        var worldRot = child.transform.rotation;

        child.transform.SetParent(parent.transform);
        AssertClose(new Vector3(5, 6, 7), child.transform.position);
        // A quaternion and its negative are the same rotation, so the absolute value of the dot
        // product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(worldRot, child.transform.rotation)) > 0.9999f);
        // Under the parent with scale 2, the child's local scale has to become 1.5 to keep 3 in
        // the world.
        AssertClose(new Vector3(3, 3, 3), child.transform.lossyScale);
        Assert.Same(parent.transform, child.transform.parent);

        child.transform.SetParent(null);
        AssertClose(new Vector3(5, 6, 7), child.transform.position);
        // With no parent, local and world scale are the same, so the local value must be back at
        // 3.
        AssertClose(new Vector3(3, 3, 3), child.transform.localScale);
        Assert.Contains(child, World.Current.Roots);
    }

    /// <summary>
    /// Each name must match a case in the switch below; one without a case would change nothing and
    /// fail the check that the pose counter rose.
    /// </summary>
    public static TheoryData<string> Edits => new() { "root moves", "middle turns", "root scales", "leaf moves", "middle reparented", "leaf detached" };

    [Theory]
    [MemberData(nameof(Edits))]
    public void WorldMatricesFollowEveryChangeAboveThem(string edit)
    {
        var root = new GameObject("root").transform;
        var middle = new GameObject("middle").transform;
        var leaf = new GameObject("leaf").transform;
        var other = new GameObject("other").transform;
        other.position = new Vector3(0, 5, 0);
        middle.SetParent(root);
        leaf.SetParent(middle);
        root.position = new Vector3(1, 2, 3);
        middle.localPosition = new Vector3(0, 1, 0);
        leaf.localPosition = new Vector3(2, 0, 0);
        var chain = new[] { root, middle, leaf, other };
        // Read them all first, so what follows is served from whatever was kept.
        foreach (var t in chain) _ = t.localToWorldMatrix;
        // Before the edit the leaf stands at (1,2,3) + (0,1,0) + (2,0,0) = (3,3,3).
        int before = leaf.poseChanges;

        switch (edit)
        {
            case "root moves": root.position += new Vector3(4, 0, 0); break;
            case "middle turns": middle.localEulerAngles = new Vector3(0, 90, 0); break;
            case "root scales": root.localScale = new Vector3(2, 2, 2); break;
            case "leaf moves": leaf.localPosition = new Vector3(0, 0, 3); break;
            // Passing false keeps middle's local (0,1,0), so under other at (0,5,0) it moves to
            // (0,6,0) and the leaf to (2,6,0).
            case "middle reparented": middle.SetParent(other, false); break;
            case "leaf detached": leaf.SetParent(null); break;
        }

        foreach (var t in chain) AssertClose(FromScratch(t), t.localToWorldMatrix, t.gameObject.name);
        // Detaching the leaf leaves it at (3,3,3) in the world, but its local values and parent
        // differ, so that too has to count as a change.
        Assert.True(leaf.poseChanges > before, "the leaf's pose did not count as changed");
        int after = leaf.poseChanges;
        // Writing back the same value must not raise the counter, or code watching it would redo
        // work for nothing.
        root.position = root.position;
        Assert.Equal(after, leaf.poseChanges);
    }

    private static Matrix4x4 FromScratch(Transform t)
    {
        // System.Numerics multiplies row vectors from the left, so scale comes first, then
        // rotation, then translation, and the parent's matrix goes on the right. Another order
        // would move the offsets.
        var m = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        return t.parent == null ? m : m * FromScratch(t.parent);
    }

    private static void AssertClose(Matrix4x4 expected, Matrix4x4 actual, string what)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-4f, $"{what}: [{r},{c}] is {actual[r, c]}, expected {expected[r, c]}");
    }

    [Fact]
    public void ReparentingWithoutKeepingTheWorldPoseKeepsTheLocalOne()
    {
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var child = new GameObject("child");
        child.transform.localPosition = new Vector3(1, 0, 0);
        child.transform.SetParent(parent.transform, false);
        AssertClose(new Vector3(1, 0, 0), child.transform.localPosition);
        // The local offset of 1 is now measured from the parent at 10, so the child jumps from 1
        // to 11.
        AssertClose(new Vector3(11, 0, 0), child.transform.position);
    }

    [Fact]
    public void AnObjectCannotBecomeItsOwnDescendant()
    {
        var a = new GameObject("a");
        var b = new GameObject("b", a.transform);
        // Making a the child of its own child, or of itself, would close a loop, and a walk up the
        // parents would never reach a root.
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform));
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(a.transform));
    }

    [Fact]
    public void FindByNameAndPathAndSiblingOrder()
    {
        var root = new GameObject("Stage");
        var props = new GameObject("Props", root.transform);
        var x = new GameObject("x", props.transform);
        var y = new GameObject("y", props.transform);
        Assert.Same(x, GameObject.Find("Stage/Props/x"));
        // A bare name matches at any depth, whereas a name with a slash is a path that has to
        // begin at a root.
        Assert.Same(y, GameObject.Find("y"));
        Assert.Same(y.transform, root.transform.Find("Props/y"));
        Assert.Null(GameObject.Find("Props/x")); // a path starts at a root

        y.transform.SetAsFirstSibling();
        Assert.Equal(0, y.transform.GetSiblingIndex());
        Assert.Same(y.transform, props.transform.GetChild(0));

        // y's own flag stays on; its inactive parent is enough to hide it from GameObject.Find.
        // Transform.Find walks down from a given transform and still reaches inactive children.
        props.SetActive(false);
        Assert.Null(GameObject.Find("y"));
        Assert.Same(y.transform, root.transform.Find("Props/y"));
    }

    [Fact]
    public void LookAtPointsForwardAtTheTarget()
    {
        var go = new GameObject("eye");
        go.transform.position = new Vector3(1, 1, 1);
        go.transform.LookAt(new Vector3(4, 5, 1));
        // The target minus the eye is (3,4,0), of length 5, so forward should be (0.6, 0.8, 0).
        AssertClose(Vector3.Normalize(new Vector3(3, 4, 0)), go.transform.forward);
        // The direction alone would allow a roll, so this makes sure that the object is not upside
        // down.
        Assert.True(go.transform.up.Y > 0);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
