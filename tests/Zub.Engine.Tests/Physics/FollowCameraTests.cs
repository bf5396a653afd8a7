/*
 * Checks where a follow camera places itself relative to a pivot: its distance and direction, its
 * vertical lag, and how walls pull it in. The constructor puts the pivot at y 1 and the camera's
 * offset 7 behind it, and leaves damping and the collision settings to the tests. A test changes
 * the pivot, the camera or the scene, calls Seconds to step the loop, and then reads the camera's
 * position or its tracked point.
 */
using System.Numerics;
using Xunit;

namespace Zub.Engine.Tests.Physics;

public sealed class FollowCameraTests : IDisposable
{
    private readonly WorldScope scope = World.BeginScope();

    public void Dispose() => scope.Dispose();

    private readonly GameLoop loop = new(new ManualClock());
    private readonly Transform pivot;
    private readonly FollowCamera follow;

    public FollowCameraTests()
    {
        pivot = new GameObject("pivot").transform;
        pivot.position = new Vector3(0, 1, 0);
        follow = new GameObject("camera").AddComponent<FollowCamera>();
        follow.target = pivot;
        follow.followOffset = new Vector3(0, 0, -7);
    }

    /// <summary>
    /// The small allowance stops rounding in the summed time from adding a frame: 0.1 seconds must
    /// be 6 steps, even if six sixtieths add up to slightly less than 0.1.
    /// </summary>
    private void Seconds(float s)
    {
        for (float t = 0; t < s - 1e-4f; t += 1f / 60) loop.Step(1f / 60);
    }

    [Fact]
    public void The_camera_sits_the_follow_distance_behind_the_pivot_and_looks_its_way()
    {
        // A quarter turn about Y takes +Z to +X, so the offset (0, 0, -7) becomes (-7, 0, 0) from
        // the pivot.
        pivot.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Seconds(0.1f);
        Assert.True(Vector3.Distance(new Vector3(-7, 1, 0), follow.transform.position) < 1e-3f, $"at {follow.transform.position}");
        Assert.True(Vector3.Dot(follow.transform.forward, Vector3.UnitX) > 0.999f);
        follow.distance = 3;
        Seconds(0.1f);
        Assert.Equal(-3f, follow.transform.position.X, 3);
    }

    [Theory]
    [InlineData(0f, 0.05f, 5f)]      // no damping: at once
    [InlineData(0.5f, 0.5f, 3.16f)]  // one time constant: 1 - 1/e of the way
    [InlineData(0.5f, 3f, 5f)]       // caught up
    public void Vertical_damping_lags_the_followed_height_by_its_time_constant(float damping, float after, float expectedY)
    {
        follow.yDamping = damping;
        // Lets the camera settle at the old height, so that the lag is measured from there.
        Seconds(0.1f);
        pivot.position = new Vector3(4, 6, 0);
        Seconds(after);
        Assert.Equal(4f, follow.trackedPoint.X, 3); // other axes undamped
        // The pivot rises from 1 to 6, so the full way is 5, and after one time constant 5 * (1 -
        // 1/e) is about 3.16.
        Assert.Equal(expectedY, follow.trackedPoint.Y - 1f, 1);
    }

    [Fact]
    public void A_wall_between_the_pivot_and_the_camera_pulls_the_camera_in_front_of_it()
    {
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(0, 1, -3);
        wall.AddComponent<BoxCollider>().size = new Vector3(10, 10, 0.5f);
        wall.layer = 8;
        follow.collisionMask = 1 << 8;
        Seconds(0.1f);
        // The wall's face towards the pivot is at -3 + 0.25 = -2.75, and the camera has to stay on
        // the pivot's side of it.
        Assert.InRange(follow.transform.position.Z, -2.75f, -2.5f);
        follow.collisionMask = 1 << 9; // other layers do not block
        Seconds(0.1f);
        Assert.Equal(-7f, follow.transform.position.Z, 3);
    }

    [Theory]
    [InlineData(-0.4f, 0f, 0.15f)]   // a wall at the pivot's back, no minimum: up against the pivot
    [InlineData(-0.4f, 1.5f, 1.5f)]  // with a minimum: kept that far, inside the wall
    [InlineData(-3f, 1.5f, 2.75f)]   // a farther wall pulls as before
    [InlineData(-0.4f, 9f, 7f)]      // never past the follow distance
    public void A_wall_at_the_pivots_back_pulls_the_camera_no_closer_than_the_minimum(float wallZ, float minimum, float expected)
    {
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(0, 1, wallZ);
        wall.AddComponent<BoxCollider>().size = new Vector3(10, 10, 0.1f);
        wall.layer = 8;
        follow.collisionMask = 1 << 8;
        follow.minDistance = minimum;
        Seconds(0.1f);
        // The wall is 0.1 thick, so its near face is 0.35 or 2.95 from the pivot. The expected
        // 0.15 and 2.75 both leave a gap of 0.2 to it.
        Assert.Equal(expected, Vector3.Distance(follow.transform.position, pivot.position), 2);
    }
}
