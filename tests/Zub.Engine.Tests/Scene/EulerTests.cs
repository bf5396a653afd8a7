/*
 * Tests turning Euler angles in degrees into quaternions and back: angles return in the range 0 to
 * 360, the axes apply in a fixed order, and at x = 90 the orientation survives even if the angles
 * differ.
 */
using System.Numerics;
using Zub.Engine;
using Xunit;

namespace Zub.Engine.Tests.Scene;

public class EulerTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(300, 90, 15)]
    public void EulerReadsBackInZeroTo360(float x, float y, float z)
    {
        var back = MathUtil.ToEuler(MathUtil.Euler(x, y, z));
        Assert.Equal(x, back.X, 3);
        Assert.Equal(y, back.Y, 3);
        Assert.Equal(z, back.Z, 3);
    }

    [Fact]
    public void ZIsAppliedFirstThenXThenY()
    {
        // z=90 turns +X to +Y; x=90 then turns +Y to +Z; y=90 then turns +Z to +X.
        var q = MathUtil.Euler(90, 90, 90);
        var v = Vector3.Transform(Vector3.UnitX, q);
        Assert.Equal(1, v.X, 4);
        Assert.Equal(0, v.Y, 4);
        Assert.Equal(0, v.Z, 4);
    }

    [Fact]
    public void GimbalLockKeepsTheOrientation()
    {
        var q = MathUtil.Euler(90, 30, 20);
        var back = MathUtil.ToEuler(q);
        // At x = 90 the y and z turns share one axis, so many pairs give the same pose and only x
        // is compared.
        Assert.Equal(90, back.X, 3);
        var q2 = MathUtil.Euler(back);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(q, q2)) > 0.9999f);
    }
}
