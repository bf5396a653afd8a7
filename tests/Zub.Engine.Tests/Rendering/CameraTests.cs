/*
 * Tests how a camera maps between world and screen points, and which camera counts as the main
 * one. MakeCamera resets the world and sets the screen size, both shared by the whole process, so
 * the class belongs to the collection that runs one test at a time. Each test starts from that
 * same moved and turned camera, so a mapping that ignored its pose would fail.
 */
using System.Numerics;
using Zub.Engine;
using Xunit;

namespace Zub.Engine.Tests.Rendering;

[Collection(ProcessStateCollection.Name)]
public class CameraTests
{
    private static Camera MakeCamera()
    {
        World.Reset();
        Screen.width = 1280;
        Screen.height = 720;
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(1, 2, -5);
        go.transform.eulerAngles = new Vector3(20, 30, 0);
        return go.AddComponent<Camera>();
    }

    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(2, -1, 4)]
    [InlineData(-3, 2, 20)]
    public void ScreenPointsRoundTripThroughTheWorld(float x, float y, float z)
    {
        var cam = MakeCamera();
        // The point is given in the camera's own space, so its z is the depth ahead that
        // WorldToScreenPoint must return as Z.
        var world = cam.transform.TransformPoint(new Vector3(x, y, z));
        var screen = cam.WorldToScreenPoint(world);
        Assert.Equal(z, screen.Z, 3);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");
        var ray = cam.ScreenPointToRay(screen);
        var toPoint = Vector3.Normalize(world - ray.origin);
        // A dot product above 0.9999 allows less than one degree between the ray and the true
        // direction.
        Assert.True(Vector3.Dot(toPoint, ray.direction) > 0.9999f);
    }

    [Fact]
    public void PointAheadIsAtTheScreenCentreAndUpIsUp()
    {
        var cam = MakeCamera();
        var centre = cam.WorldToScreenPoint(cam.transform.position + cam.transform.forward * 7);
        // Half of 1280 x 720. Screen Y grows upwards here, so a point above the centre has Y over
        // 360.
        Assert.Equal(640, centre.X, 2);
        Assert.Equal(360, centre.Y, 2);
        var above = cam.WorldToScreenPoint(cam.transform.position + cam.transform.forward * 7 + cam.transform.up);
        var right = cam.WorldToScreenPoint(cam.transform.position + cam.transform.forward * 7 + cam.transform.right);
        Assert.True(above.Y > 360);
        Assert.True(right.X > 640);
    }

    [Fact]
    public void MainIsTheEnabledTaggedCamera()
    {
        var cam = MakeCamera();
        var other = new GameObject("Other").AddComponent<Camera>();
        Assert.Same(cam, Camera.main);
        cam.enabled = false;
        // The other camera is enabled but has no MainCamera tag, so it is listed in allCameras and
        // yet never stands in as main.
        Assert.Null(Camera.main);
        Assert.Equal(new[] { other }, Camera.allCameras);
        cam.enabled = true;
        cam.gameObject.SetActive(false);
        Assert.Null(Camera.main);
    }
}
