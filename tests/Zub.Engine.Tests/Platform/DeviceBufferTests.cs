/*
 * Guards the data that goes to the graphics device. Picture bytes must cover width x height x 4, a
 * mesh with an index past its last vertex must be marked as not drawable, and only plain surfaces
 * may use the smaller merged vertex, whose byte layout is pinned here. The checks call the
 * engine's helpers directly and look at their results, so nothing is drawn.
 */
using System.Numerics;
using Xunit;

namespace Zub.Engine.Tests.Platform;

/// <summary>What the renderer hands the device must fit the buffers it names, and merged surfaces pick the vertex their looks need.</summary>
public sealed class DeviceBufferTests
{
    [Theory]
    [InlineData(2, 2, 16, true)]
    [InlineData(2, 2, 20, true)]      // a longer array: only the picture's bytes are read
    [InlineData(2, 2, 15, false)]     // one byte short: the device would read past the end
    [InlineData(4, 1, 0, false)]
    [InlineData(0, 1, 0, false)]
    [InlineData(50000, 50000, 16, false)]
    public void A_picture_is_handed_over_only_when_its_bytes_cover_it(int width, int height, int bytes, bool fits)
    {
        // A 2 x 2 picture needs 16 bytes, and an array of 20 still yields 16. At 50000 x 50000 the
        // need is ten billion bytes, more than an int can hold, and it must be refused.
        var pixels = new byte[bytes];
        if (fits) Assert.Equal(width * height * 4, RaylibGpuResources.RgbaOf(pixels, width, height).Length);
        else Assert.Throws<InvalidOperationException>(() => RaylibGpuResources.RgbaOf(pixels, width, height).Length);
    }

    [Fact]
    public void A_mesh_whose_indices_outlive_its_vertices_is_not_drawn()
    {
        var mesh = new Mesh("tri");
        mesh.vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One];
        mesh.triangles = [0, 1, 2, 1, 3, 2];
        Assert.True(mesh.IndicesInRange);
        // Dropping to three vertices leaves index 3 in the triangle list. The assignment itself
        // does not throw, so the mesh has to be tested before drawing.
        mesh.vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        Assert.False(mesh.IndicesInRange);
        var go = new GameObject("prop");
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Lit);
        var batches = new StaticBatches();
        Assert.False(DrawEntry.For(go.GetComponent<MeshRenderer>()!, batches, 1).drawable);
        // Giving the fourth vertex back makes the same indices valid again, without setting the
        // triangles anew.
        mesh.vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One];
        Assert.True(mesh.IndicesInRange);
        Assert.True(DrawEntry.For(go.GetComponent<MeshRenderer>()!, batches, 2).drawable);
    }

    [Theory]
    [InlineData("plain", 0.2f, 0.5f, 1f, 1f, 0f, 0f, true)]
    [InlineData("half transparent colour", 1f, 1f, 1f, 0.5f, 0f, 0f, true)]
    [InlineData("glowing", 1f, 1f, 1f, 1f, 0.1f, 0f, false)]
    [InlineData("glossy", 1f, 1f, 1f, 1f, 0f, 0.3f, false)]
    [InlineData("brighter than white", 1.5f, 1f, 1f, 1f, 0f, 0f, false)]
    public void Only_surfaces_without_emission_and_gloss_take_the_lean_vertex(string what, float r, float g, float b, float a, float glow, float gloss, bool plain)
    {
        // Transparency alone does not rule out the lean vertex, but glow, gloss or a channel above
        // 1 does; a packed colour has just one byte for each channel.
        var look = new SurfaceLook(new Color(r, g, b, a), null, new Vector4(1, 1, 0, 0), new Color(glow, 0, 0), gloss, true);
        Assert.True(StaticBatches.IsPlain(look) == plain, what);
    }

    [Fact]
    public void The_lean_vertex_packs_the_colour_red_first_in_36_bytes()
    {
        Assert.Equal(36, System.Runtime.InteropServices.Marshal.SizeOf<PlainMergedVertex>());
        // Alpha sits in the top byte, then blue, green and red in the lowest. Half-transparent
        // blue is therefore 0x80 (128), 0xFF, 0, 0, and opaque red ends in 0xFF.
        Assert.Equal(0x80FF0000u, PlainMergedVertex.Pack(new Color(0, 0, 1, 128 / 255f)));
        Assert.Equal(0xFF0000FFu, PlainMergedVertex.Pack(new Color(1, 0, 0, 1)));
    }
}
