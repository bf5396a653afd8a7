/*
 * Checks that RotationLimiter tilts its pivot within min and max and turns it about the world's up
 * axis. Make builds a pivot limited to -20 to 10 degrees in a fresh world, and SignedX reads the
 * tilt back.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.UI;

public sealed class RotationLimiterTests
{
    private static RotationLimiter Make(float x, float y = 0)
    {
        World.Reset();
        var pivot = new GameObject("pivot").transform;
        pivot.localEulerAngles = new Vector3(x, y, 0);
        return new RotationLimiter { pivot = pivot, min = -20, max = 10 };
    }

    private static float SignedX(RotationLimiter l)
    {
        float x = l.pivot!.localEulerAngles.X;
        // Maps angles above 180 to negative ones, so 345 reads as -15 and compares with the signed
        // limits.
        return x > 180 ? x - 360 : x;
    }

    [Theory]
    [InlineData(350, 30, 10)]   // -10 unwrapped, clamped at the upper limit: a turn of 20
    [InlineData(350, -5, -15)]
    [InlineData(0, -40, -20)]
    [InlineData(5, 2, 7)]
    public void RotateVerticalKeepsTheUnwrappedAngleWithinTheLimits(float startX, float angle, float expectedX)
    {
        var l = Make(startX, 40);
        l.RotateVertical(angle);
        Assert.Equal(expectedX, SignedX(l), 3);
        // The sideways turn of 40 must survive the tilt.
        Assert.Equal(40, l.pivot!.localEulerAngles.Y, 3);
    }

    [Fact]
    public void RotateTurnsAboutWorldUpThenVertically()
    {
        var l = Make(0, 10);
        l.Rotate(5, 30);
        Assert.Equal(40, l.pivot!.localEulerAngles.Y, 3);
        Assert.Equal(5, SignedX(l), 3);
    }
}
