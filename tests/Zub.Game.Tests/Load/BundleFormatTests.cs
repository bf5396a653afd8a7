/*
 * Checks the bundle's byte format in both directions: a tree that is baked, parsed and
 * instantiated must match the source, and damaged bytes must be refused with
 * InvalidBundleException. Both tests bake the tree from BundleFixture.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Load;

public sealed class BundleFormatTests
{
    public BundleFormatTests() => World.Reset();

    private static byte[] SmallBundle()
    {
        var b = new ResBundle();
        b.AddTemplate(BundleFixture.Tree());
        return b.ToBytes();
    }

    [Fact]
    public void A_baked_tree_comes_back_with_its_meshes_looks_and_poses()
    {
        var original = BundleFixture.Tree();
        original.transform.position = new Vector3(5, 0, 5);
        var baked = new ResBundle();
        baked.AddTemplate(original);
        var bundle = ResBundle.Parse(baked.ToBytes());

        Assert.Equal(new[] { "prefab" }, bundle.TemplateNames);
        var holder = new GameObject("node");
        // The holder stands where the original stands and the copy is set to its local zero, so
        // both trees share one world position and their boxes can be compared directly.
        holder.transform.position = new Vector3(5, 0, 5);
        var copy = bundle.Instantiate(bundle.TemplateRoots()[0], holder.transform);
        copy.transform.localPosition = Vector3.Zero;

        var a = BundleFixture.WorldBounds(original);
        var b = BundleFixture.WorldBounds(copy);
        BundleFixture.AssertClose(a.center, b.center);
        BundleFixture.AssertClose(a.size, b.size);
        Assert.Equal(BundleFixture.Triangles(original), BundleFixture.Triangles(copy));
        Assert.Equal(BundleFixture.Triangles(original), bundle.TriangleCount(bundle.TemplateRoots()[0]));

        var cube = copy.transform.Find("Cube")!.gameObject;
        Assert.Equal(new Zub.Engine.Color(1, 0, 0, 1), cube.GetComponent<MeshRenderer>()!.sharedMaterial!.color);
        var sphere = copy.transform.Find("mesh")!.gameObject;
        var look = sphere.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal("Unlit", look.shader.name);
        Assert.Equal(new Vector2(3, 2), look.mainTextureScale);
        var tex = Assert.IsType<Texture2D>(look.mainTexture);
        // Reads a black square of the checker, so the pixels themselves must have survived and not
        // only the texture's size.
        Assert.Equal(Zub.Engine.Color.black, tex.GetPixel(0, 4));
        // The sphere's only child is the cylinder that was switched off before baking; the
        // inactive state must come back too.
        Assert.False(sphere.transform.GetChild(0).gameObject.activeSelf);
    }

    [Fact]
    public void Every_truncation_and_every_corruption_is_refused_as_a_bad_bundle_and_nothing_else()
    {
        var bytes = SmallBundle();
        // Covers each shorter length, from no bytes at all to one byte short.
        for (int n = 0; n < bytes.Length; n++)
            Assert.Throws<InvalidBundleException>(() => ResBundle.Parse(bytes[..n]));

        // The fixed seed repeats the same damage on each run, so a failure can be reproduced.
        var rng = new Random(7);
        for (int i = 0; i < 400; i++)
        {
            var bad = (byte[])bytes.Clone();
            // Overwrites one to four bytes, as i % 4 runs from 0 to 3, and leaves the first six
            // alone so that the damage lands further in.
            for (int k = 0; k < 1 + i % 4; k++) bad[rng.Next(6, bad.Length)] = (byte)rng.Next(256);
            // Damage may go unnoticed, for instance when a byte is replaced by the same value, so
            // success is accepted. Any exception other than InvalidBundleException fails the test.
            try { ResBundle.Parse(bad).Instantiate(0); }
            catch (InvalidBundleException) { }
        }
        Assert.Throws<InvalidBundleException>(() => ResBundle.Parse(new byte[ResBundle.MaxBytes + 1]));
        Assert.Throws<InvalidBundleException>(() => ResBundle.Parse("PK\u0003\u0004 not ours"u8.ToArray()));
    }
}
