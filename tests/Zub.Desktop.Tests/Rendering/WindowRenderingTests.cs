/*
 * Draws small scenes in a real window and checks the pixels that come back. Apart from the demo
 * run, which goes through DesktopRunner, each test opens a WindowHarness, builds objects in the
 * freshly reset world, takes a Shot and looks up pixels where the camera projects known world
 * points. Those projected points and the pixel lookups both count from the bottom left, so they
 * are used together without flipping. Unlit and AssertColour serve the tests that expect exact
 * colours, while the lighting tests compare mean brightness between places or between two shots.
 */
using System.Numerics;
using Zub.Engine;
using Xunit;

namespace Zub.Desktop.Tests.Rendering;

public class WindowRenderingTests
{
    [WindowFact]
    public void DemoRunWritesAScreenshotOfTheWindow()
    {
        // No WindowHarness is made here, so the reset its constructor would do has to be done by
        // hand.
        World.Reset();
        var file = Path.Combine(Path.GetTempPath(), $"zub-demo-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(DesktopOptions.TryParse(new[] { "--demo", "--frames", "20", "--screenshot", file }, out var options, out _));
            Assert.Equal(0, DesktopRunner.Run(options));

            Assert.True(PngCodec.TryDecode(File.ReadAllBytes(file), out int w, out int h, out var rgba));
            Assert.Equal((1280, 720), (w, h));
            var colours = new HashSet<int>();
            // Every 97th pixel of 1280 x 720 gives about 9,500 samples, and since 97 does not
            // divide the width they drift across the columns. Red, green and blue are packed into
            // one int, so pure red counts as 0xFF0000; alpha is ignored.
            for (int i = 0; i < rgba.Length; i += 4 * 97) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
            Assert.True(colours.Count > 50, $"only {colours.Count} colours: the frame looks flat");
        }
        finally { File.Delete(file); }
    }

    [WindowFact]
    public void WindowsOpenedOneAfterAnotherEachDraw()
    {
        // A virtual display resets when its last client leaves: a window closing must not leave the
        // next one to find the server resetting (raylib then crashes in its first OpenGL call).
        for (int i = 0; i < 8; i++)
        {
            // Declared inside the loop, so the window is disposed at the end of each round, before
            // the next one opens.
            using var harness = new WindowHarness();
            var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Engine.Color.black;
            Unlit(PrimitiveType.Cube, new Vector3(0, 0, 6), Engine.Color.red);
            // The camera stays at its default place and the cube sits straight ahead, so it covers
            // (640, 360), the middle of the window.
            AssertColour(harness.Shot(), new Vector3(640, 360, 0), Engine.Color.red);
        }
    }

    [WindowFact]
    public void PointLightBrightensTheGroundNearIt()
    {
        using var harness = new WindowHarness();
        DemoScene.Build();
        var cam = Camera.main!;
        harness.Frames(2);
        cam.GetComponent<DemoOrbit>()!.enabled = false; // hold the camera still for both pictures
        var lamp = GameObject.Find("Point Light")!.GetComponent<Light>()!;

        // Both points are projected after the orbit is switched off; with a moving camera they
        // would fit neither picture for sure. The first lies slightly to the side of the spot
        // right under the lamp.
        var below = cam.WorldToScreenPoint(new Vector3(DemoScene.PointLightPosition.X, 0, DemoScene.PointLightPosition.Z) + new Vector3(0.6f, 0, -0.6f));
        var far = cam.WorldToScreenPoint(new Vector3(6, 0, -6));
        var lit = harness.Shot();
        lamp.enabled = false;
        var dark = harness.Shot();

        double litBelow = WindowHarness.Brightness(lit, below.X, below.Y), darkBelow = WindowHarness.Brightness(dark, below.X, below.Y);
        double litFar = WindowHarness.Brightness(lit, far.X, far.Y), darkFar = WindowHarness.Brightness(dark, far.X, far.Y);
        // Three separate proofs: the lamp brightens the ground under it, that ground is brighter
        // than ground far away, and the far ground does not change when the lamp goes out. The
        // last one rules out a lamp that merely lifts the whole picture.
        Assert.True(litBelow > darkBelow + 40, $"ground under the light: {litBelow:F0} lit, {darkBelow:F0} dark");
        Assert.True(litBelow > litFar + 40, $"near the light {litBelow:F0}, far from it {litFar:F0}");
        Assert.True(Math.Abs(litFar - darkFar) < 3, $"ground out of the light's range changed: {litFar:F0} / {darkFar:F0}");
    }

    [WindowFact]
    public void ScreenAndOffScreenPicturesShowRightAsRightAndUpAsUp()
    {
        using var harness = new WindowHarness();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Engine.Color.black;
        Unlit(PrimitiveType.Cube, new Vector3(2, 0, 6), Engine.Color.red);
        Unlit(PrimitiveType.Sphere, new Vector3(0, 2, 6), Engine.Color.blue);

        var screen = harness.Shot();
        var rightOfCentre = cam.WorldToScreenPoint(new Vector3(2, 0, 6));
        var aboveCentre = cam.WorldToScreenPoint(new Vector3(0, 2, 6));
        Assert.True(rightOfCentre.X > 640 && aboveCentre.Y > 360);
        AssertColour(screen, rightOfCentre, Engine.Color.red);
        AssertColour(screen, aboveCentre, Engine.Color.blue);
        // The red cube's mirror image across the middle must be empty: a cube seen at x = 900
        // would have its twin at 380. A picture flipped left to right would show red there.
        AssertColour(screen, new Vector3(1280 - rightOfCentre.X, rightOfCentre.Y, 0), Engine.Color.black);

        var png = Screenshot.CaptureCamera(cam, new Rect(0, 0, 1280, 720));
        var offScreen = new Engine.Texture2D(1, 1);
        // Loading the PNG replaces the 1 x 1 placeholder's size, which the next assertion relies
        // on.
        Assert.True(offScreen.LoadImage(png));
        Assert.Equal((1280, 720), (offScreen.width, offScreen.height));
        AssertColour(offScreen, rightOfCentre, Engine.Color.red);
        AssertColour(offScreen, aboveCentre, Engine.Color.blue);
        // The capture must leave the camera drawing to the window again.
        Assert.Null(cam.targetTexture);
    }

    [WindowFact]
    public void EveryDrawPathShowsItsObject()
    {
        using var harness = new WindowHarness();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Engine.Color.black;
        Unlit(PrimitiveType.Cube, new Vector3(2, 0, 8), Engine.Color.red);                              // batched
        // A negative scale on one axis reverses the winding of the triangles, so a drawer that
        // ignored it would cull the wrong faces.
        Unlit(PrimitiveType.Cube, new Vector3(-2, 0, 8), Engine.Color.green).transform.localScale = new Vector3(-1, 1, 1); // mirrored
        var glass = Unlit(PrimitiveType.Cube, new Vector3(0, 2, 8), Engine.Color.blue);                 // blended
        glass.GetComponent<MeshRenderer>()!.sharedMaterial!.renderMode = RenderMode.Transparent;
        // Left half red, right half green; an offset of half the width swaps them.
        var picture = new Engine.Texture2D(2, 1) { filterMode = FilterMode.Point };
        // Point filtering keeps the border between the two texels hard, so samples a quarter of
        // the way in from either side are pure red or pure green.
        picture.SetPixel(0, 0, Engine.Color.red);
        picture.SetPixel(1, 0, Engine.Color.green);
        picture.Apply();
        var plain = Unlit(PrimitiveType.Quad, new Vector3(-2, -2, 8), Engine.Color.white);
        plain.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture = picture;
        var shifted = Unlit(PrimitiveType.Quad, new Vector3(2, -2, 8), Engine.Color.white);
        shifted.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture = picture;
        // The quad spans x 1.5 to 2.5. At 1.75 the texture coordinate is 0.25, shifted to 0.75,
        // which is green; at 2.25 it is 0.75, shifted to 1.25, which wraps to 0.25 and is red.
        shifted.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTextureOffset = new Vector2(0.5f, 0);

        var shot = harness.Shot();
        AssertColour(shot, cam.WorldToScreenPoint(new Vector3(2, 0, 8)), Engine.Color.red);
        AssertColour(shot, cam.WorldToScreenPoint(new Vector3(-2, 0, 8)), Engine.Color.green);
        AssertColour(shot, cam.WorldToScreenPoint(new Vector3(0, 2, 8)), Engine.Color.blue);
        AssertColour(shot, cam.WorldToScreenPoint(new Vector3(-2.25f, -2, 8)), Engine.Color.red);
        AssertColour(shot, cam.WorldToScreenPoint(new Vector3(-1.75f, -2, 8)), Engine.Color.green);
        AssertColour(shot, cam.WorldToScreenPoint(new Vector3(1.75f, -2, 8)), Engine.Color.green);
        AssertColour(shot, cam.WorldToScreenPoint(new Vector3(2.25f, -2, 8)), Engine.Color.red);

        // More lights than one pass takes: each object then gets the lights nearest to it.
        var lit = GameObject.CreatePrimitive(PrimitiveType.Cube);
        lit.transform.position = new Vector3(0, 0, 8);
        // With no ambient light, any brightness on the lit cube has to come from a lamp.
        RenderSettings.ambientSkyColor = RenderSettings.ambientEquatorColor = RenderSettings.ambientGroundColor = Engine.Color.black;
        for (int i = 0; i < 9; i++)
        {
            var l = new GameObject($"light {i}").AddComponent<Light>();
            // Only light 0 can reach the cube: it hangs 1.5 in front of the near face at z = 7.5,
            // within its range of 5. The other eight stand at x = 101 to 108 and merely fill up
            // the count.
            l.transform.position = i == 0 ? new Vector3(0, 0, 6) : new Vector3(100 + i, 0, 0);
            l.range = 5;
        }
        var withLights = harness.Shot();
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 7.5f));
        Assert.True(WindowHarness.Brightness(withLights, centre.X, centre.Y, 4) > 100, "the cube's lit face stayed dark");
        // The unlit cube must keep its exact colour however many lamps there are.
        AssertColour(withLights, cam.WorldToScreenPoint(new Vector3(2, 0, 8)), Engine.Color.red);
    }

    [WindowFact]
    public void TwoDrawersSharingMeshesAndTexturesUploadThemOnceEach()
    {
        using var harness = new WindowHarness();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Engine.Color.black;
        // Both checker colours are white, so the texture is really uploaded and sampled but leaves
        // the cube's red as it is.
        var picture = Engine.Texture2D.Checker(Engine.Color.white, Engine.Color.white, 8, 2);
        var cube = Unlit(PrimitiveType.Cube, new Vector3(0, 0, 8), Engine.Color.red);
        cube.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture = picture;
        var renderer = harness.Renderer;
        harness.Frames(3);
        // Read after a few frames, when the cube's mesh and texture have been sent; from here on
        // the renderer's count must not move.
        int engineUploads = renderer.DeviceUploads;
        using (var floor = new FloorDrawer(0))
        {
            var copies = FloorDrawer.CopiesOf(World.Current);
            // The two drawers take turns, so a drawer that spoiled or replaced the other's device
            // copies would force a new upload in a later round.
            for (int round = 0; round < 3; round++)
            {
                for (int i = 0; i < 3; i++) floor.DrawEach(World.Current, cam, copies, Engine.Color.black);
                int floorUploads = floor.uploads;
                harness.Frames(3);
                Assert.Equal(engineUploads, renderer.DeviceUploads);
                for (int i = 0; i < 3; i++) floor.DrawMerged(World.Current, cam, copies, Engine.Color.black);
                // Merged drawing has to get by with what drawing one by one has already uploaded.
                Assert.Equal(floorUploads, floor.uploads);
            }
        }
        // The floor freed only its own copies: the renderer's still draw the textured cube.
        AssertColour(harness.Shot(), cam.WorldToScreenPoint(new Vector3(0, 0, 8)), Engine.Color.red);
        // Checked once more after the floor drawer is disposed: the cube is drawn from the old
        // copies, not from fresh ones.
        Assert.Equal(engineUploads, renderer.DeviceUploads);
    }

    [WindowFact]
    public void DirectionalLightCastsShadowsOnlyWhenAskedTo()
    {
        using var harness = new WindowHarness();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        var ground = GameObject.CreatePrimitive(PrimitiveType.Plane);
        ground.transform.position = new Vector3(0, -1, 8);
        var box = GameObject.CreatePrimitive(PrimitiveType.Cube);
        // The box's underside is at y = 1, above the camera's line of sight to the ground point
        // below it, so the box does not hide its own shadow.
        box.transform.position = new Vector3(0, 1.5f, 8);
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.transform.eulerAngles = new Vector3(90, 0, 0); // straight down
        sun.shadows = LightShadows.Soft;

        var under = cam.WorldToScreenPoint(new Vector3(0, -1, 8));
        // With the light straight down the shadow keeps to the box's width, x from -0.5 to 0.5, so
        // 2.5 is well clear of it.
        var beside = cam.WorldToScreenPoint(new Vector3(2.5f, -1, 8));
        var shaded = harness.Shot();
        sun.shadows = LightShadows.None;
        var plain = harness.Shot();

        double shadedUnder = WindowHarness.Brightness(shaded, under.X, under.Y, 6), shadedBeside = WindowHarness.Brightness(shaded, beside.X, beside.Y, 6);
        double plainUnder = WindowHarness.Brightness(plain, under.X, under.Y, 6), plainBeside = WindowHarness.Brightness(plain, beside.X, beside.Y, 6);
        Assert.True(shadedUnder < shadedBeside - 40, $"with shadows: {shadedUnder:F0} under the box, {shadedBeside:F0} beside it");
        // Without shadows the two spots must match, which shows that the darkness in the first
        // picture was the shadow and not uneven ground lighting.
        Assert.True(Math.Abs(plainUnder - plainBeside) < 3, $"without shadows: {plainUnder:F0} under the box, {plainBeside:F0} beside it");
    }

    /// <summary>
    /// Each object gets a material of its own, so a test can change one object's texture or render
    /// mode without touching the others. Lights do not affect it, which lets the tests expect the
    /// plain colour on screen.
    /// </summary>
    private static GameObject Unlit(PrimitiveType type, Vector3 at, Engine.Color colour)
    {
        var go = GameObject.CreatePrimitive(type);
        go.transform.position = at;
        go.GetComponent<MeshRenderer>()!.sharedMaterial = new Engine.Material("Unlit") { color = colour };
        return go;
    }

    /// <summary>
    /// Takes a projected point as it comes: the fractions are cut off and Z is ignored. Each
    /// channel may be off by less than 0.05, about 12 of 255 levels, and alpha is not compared.
    /// </summary>
    private static void AssertColour(Engine.Texture2D t, Vector3 at, Engine.Color expected)
    {
        var c = t.GetPixel((int)at.X, (int)at.Y);
        Assert.True(MathF.Abs(c.r - expected.r) < 0.05f && MathF.Abs(c.g - expected.g) < 0.05f && MathF.Abs(c.b - expected.b) < 0.05f,
            $"pixel at ({at.X:F0}, {at.Y:F0}) is {c}, expected {expected}");
    }
}
