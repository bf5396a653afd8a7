/*
 * Checks the geometry of the built-in shapes, the index rules of Mesh and the world bounds of a
 * renderer. Winding is tested triangle by triangle against the stored normals, and then for closed
 * shapes as a whole through the enclosed volume. The two complement each other: the first finds a
 * single turned face, the second also finds missing faces or wrong sizes.
 */
using System.Numerics;
using Zub.Engine;
using Xunit;

namespace Zub.Engine.Tests.Rendering;

[Collection(ProcessStateCollection.Name)]
public class PrimitiveMeshTests
{
    public static TheoryData<PrimitiveType> AllShapes()
    {
        var data = new TheoryData<PrimitiveType>();
        // Takes the values from the enum, so a shape added later is tested without a change here.
        foreach (var t in Enum.GetValues<PrimitiveType>()) data.Add(t);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllShapes))]
    public void FrontFacesWindClockwiseAlongTheirNormals(PrimitiveType type)
    {
        var m = PrimitiveMeshes.Get(type);
        Assert.NotEmpty(m.triangles);
        Assert.Equal(m.vertexCount, m.normals.Length);
        Assert.Equal(m.vertexCount, m.uv.Length);
        var v = m.vertices;
        var n = m.normals;
        var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The third corner comes first in the product, which makes the result point outwards
            // for clockwise triangles.
            var face = Vector3.Cross(v[t[i + 2]] - v[t[i]], v[t[i + 1]] - v[t[i]]);
            // A triangle of almost no area has no usable direction, so it is passed over.
            if (face.LengthSquared() < 1e-12f) continue;
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0, $"triangle {i / 3} of {type} faces inwards");
        }
    }

    /// <summary>
    /// The sphere is 4/3 x pi x 0.5³ = 0.5236 and the cylinder pi x 0.5² x 2 = 1.5708. Round shapes
    /// get a wider tolerance because flat facets only approximate the curve.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Cube, 1.0, 0.001)]
    [InlineData(PrimitiveType.Sphere, 0.5236, 0.03)]
    [InlineData(PrimitiveType.Cylinder, 1.5708, 0.03)]
    [InlineData(PrimitiveType.Cone, 0.2618, 0.01)]
    [InlineData(PrimitiveType.Pyramid, 0.3333, 0.001)]
    [InlineData(PrimitiveType.Wedge, 0.5, 0.001)]
    [InlineData(PrimitiveType.Stairs, 0.625, 0.001)]
    [InlineData(PrimitiveType.Tube, 0.3927, 0.02)]
    public void ClosedShapesEncloseTheirVolumeFacingOut(PrimitiveType type, double expected, double tolerance)
    {
        // With outward clockwise faces the signed volume is positive and equals the solid's volume.
        var m = PrimitiveMeshes.Get(type);
        var v = m.vertices;
        var t = m.triangles;
        double volume = 0;
        // Adds the signed volume of the tetrahedron between the origin and each triangle; parts
        // outside the solid cancel out.
        for (int i = 0; i < t.Length; i += 3)
            volume += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 2]], v[t[i + 1]])) / 6.0;
        Assert.InRange(volume, expected - tolerance, expected + tolerance);
    }

    [Fact]
    public void MeshRejectsIndicesOutsideItsVertices()
    {
        var m = new Mesh { vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        // Three vertices allow indices 0 to 2. The second case has two indices, which is no whole
        // triangle; Throws wants the exact exception type, so the two errors must stay distinct.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.triangles = new[] { 0, 1, 3 });
        Assert.Throws<ArgumentException>(() => m.triangles = new[] { 0, 1 });
    }

    [Fact]
    public void BoundsFollowTheObjectsWorldPose()
    {
        World.Reset();
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.transform.position = new Vector3(10, 0, 0);
        go.transform.localScale = new Vector3(2, 4, 2);
        var b = go.GetComponent<MeshRenderer>()!.bounds;
        // A unit cube centred on its origin takes its centre from the position and its size
        // straight from the scale.
        Assert.Equal(new Vector3(10, 0, 0), b.center);
        Assert.Equal(new Vector3(2, 4, 2), b.size);
    }
}
