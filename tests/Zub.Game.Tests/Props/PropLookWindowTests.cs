/*
 * Renders small scenes in a real window and judges them by the pixels read back, from lit faces
 * and glass to skies, lamp range and text. The constructor clears global state, opens the window
 * and hooks input and capture into a game loop with a manual clock. A test then sets up lighting,
 * places its camera and props, and calls Shot, which steps one frame and returns its image. Pixel
 * finds a world point in that image through the current camera, so the camera has to stay where it
 * was when the shot was taken.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;
using Zub.Game.Tests.Shell;

namespace Zub.Game.Tests.Props;

/// <summary>The prop looks in a real window, checked by their pixels. Skipped without a display unless ZUB_REQUIRE_WINDOW is set.</summary>
public sealed class PropLookWindowTests : IDisposable
{
    /// <summary>
    /// Stays null, like the loop, when no window is wanted; the window tests are skipped then,
    /// which is why they can use the loop without a check.
    /// </summary>
    private readonly GameWindow? window;
    private readonly GameLoop? loop;
    private Texture2D? shot;
    /// <summary>
    /// Raised by Shot and cleared at the end of the frame, so pixels are read back just for the
    /// frames a test asks for.
    /// </summary>
    private bool capture;
    private Camera? cam;

    public PropLookWindowTests()
    {
        World.Reset();
        RenderSettings.Reset();
        ClassInstanceManager.Release();
        if (!MapWindowFactAttribute.Wanted) return;
        App.orientation = App.ScreenOrientation.Landscape;
        window = GameWindow.TryOpen(1280, 720, "looks test", out var error) ?? throw new Xunit.Sdk.XunitException("window did not open: " + error);
        loop = new GameLoop(new ManualClock(), window.Renderer);
        loop.InputPhase += window.PollInput;
        loop.EndOfFrame += () =>
        {
            // Read before Present, because the contents of a back buffer are not guaranteed once
            // it has been swapped.
            if (capture) shot = Graphics.device!.ReadPixels(null);
            capture = false;
            window.Present();
        };
        LibraryContent.CreateLibrary();
    }

    public void Dispose()
    {
        window?.Dispose();
        RenderSettings.Reset();
        ClassInstanceManager.Release();
    }

    /// <summary>
    /// Some tests keep two shots and compare them afterwards, so every read-back has to be a
    /// texture of its own and not a shared one that is overwritten.
    /// </summary>
    private Texture2D Shot()
    {
        capture = true;
        loop!.Step(1f / 60);
        return shot ?? throw new Xunit.Sdk.XunitException("no pixels read back");
    }

    private void Camera(Vector3 at, Vector3 lookAt, CameraClearFlags clear = CameraClearFlags.SolidColor)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        cam = go.AddComponent<Camera>();
        cam.clearFlags = clear;
        // Magenta is meant to stand out: where nothing was drawn, the sample cannot pass for a sky
        // or a prop.
        cam.backgroundColor = new Color(1f, 0f, 1f);
        go.transform.position = at;
        go.transform.LookAt(lookAt);
    }

    /// <summary>The stage's lighting as a new map has it: skybox 2's preset.</summary>
    private static void DaylightPreset()
    {
        var sun = new GameObject(StageData.DirLightName);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        var stage = StageData.Create();
        GameUtils.stage = stage;
        sun.transform.SetParent(stage.transform);
        sun.AddComponent<LightBehavior>().DirLightToDefault();
        // Comes last because it writes the preset into the sun's LightBehavior, which has to be in
        // place under the stage by then.
        LightDefaultSettings.ToDefault(2);
    }

    private static GameObject Prim(PrimitiveType shape, Vector3 at, Vector3 scale, string colour, int mat)
    {
        var go = new GameObject(shape.ToString());
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Get(shape);
        go.AddComponent<MeshRenderer>().sharedMaterial = LibraryController.inst!.materials.Get(0);
        go.transform.position = at;
        go.transform.localScale = scale;
        var look = go.AddComponent<PrimitiveColorMatBehavior>();
        look.color = DataUtils.DeSerializeColor(colour);
        look.matId = mat;
        // Init applies the colour and the material id, so both are set before it; material 0 above
        // is just the starting point.
        look.Init();
        return go;
    }

    private Color Pixel(Texture2D t, Vector3 world, int half = 3)
    {
        // Averages a square around the projected point, 7 by 7 = 49 pixels for a half of 3, which
        // evens out edges and rounding. Image bounds are not checked, so the point must lie at
        // least that far inside the picture.
        var p = cam!.WorldToScreenPoint(world);
        float r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = (int)p.Y - half; y <= (int)p.Y + half; y++)
        for (int x = (int)p.X - half; x <= (int)p.X + half; x++)
        {
            var c = t.GetPixel(x, y);
            r += c.r; g += c.g; b += c.b;
            n++;
        }
        return new Color(r / n, g / n, b / n);
    }

    /// <summary>
    /// The plain mean of the three channels on a scale of 0 to 255, not weighted for the eye: white
    /// is 255 and pure blue is 85.
    /// </summary>
    private static float Luma(Color c) => (c.r + c.g + c.b) / 3f * 255f;

    [MapWindowFact]
    public void A_white_cube_on_white_ground_in_daylight_shows_distinct_faces_none_clipped()
    {
        DaylightPreset();
        Camera(new Vector3(-2.5f, 3f, -4f), new Vector3(0, 0.5f, 0));
        Prim(PrimitiveType.Plane, Vector3.Zero, new Vector3(2, 1, 2), "FFFFFF", 0);
        var cube = Prim(PrimitiveType.Cube, new Vector3(0, 0.5f, 0), Vector3.One, "FFFFFF", 0);
        cube.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        loop!.Step(1f / 60);
        var t = Shot();
        // The centres of the top, front and left faces in the cube's own space; TransformPoint
        // carries them along with the half-radian turn.
        var faces = new[] { new Vector3(0, 0.5f, 0), new Vector3(0, 0, -0.5f), new Vector3(-0.5f, 0, 0) }
            .Select(f => Luma(Pixel(t, cube.transform.TransformPoint(f)))).ToArray();
        string seen = string.Join(", ", faces.Select(f => f.ToString("F0")));
        Assert.True(faces.All(f => f < 252), "a face clips to white: " + seen);
        // The faces share one white colour, so a spread of more than 8 out of 255 has to come from
        // the lighting.
        Assert.True(faces.Max() - faces.Min() > 8, "the faces look alike: " + seen);
        Assert.True(faces.Distinct().Count() >= 2, seen);
    }

    [MapWindowFact]
    public void A_coloured_and_a_transparent_prop_stand_in_front_of_a_wall_that_shows_through_the_glass()
    {
        DaylightPreset();
        Camera(new Vector3(0, 1f, -5f), new Vector3(0, 1f, 0));
        Prim(PrimitiveType.Cube, new Vector3(0, 1.5f, 2f), new Vector3(8, 3, 0.2f), "2050E0", 0);
        var orange = Prim(PrimitiveType.Cube, new Vector3(-1.2f, 1f, 0), Vector3.One, "FF8020", 0);
        var glass = Prim(PrimitiveType.Cube, new Vector3(1.2f, 1f, 0), Vector3.One, "FFFFFF", 22);
        loop!.Step(1f / 60);
        var with = Shot();
        // Half a unit towards the camera is the centre of the front face of a unit cube.
        var o = Pixel(with, orange.transform.position - new Vector3(0, 0, 0.5f));
        var g = Pixel(with, glass.transform.position - new Vector3(0, 0, 0.5f));
        // Hiding the glass and shooting again gives the bare wall at the same pixel, which serves
        // as the reference.
        glass.SetActive(false);
        var wall = Pixel(Shot(), glass.transform.position - new Vector3(0, 0, 0.5f));
        Assert.True(o.r > o.b + 0.3f, $"the orange prop is {o}");
        Assert.True(wall.b > wall.r + 0.3f, $"the wall is {wall}");
        // Opaque white would have equal channels, so blue still leading red shows the wall's
        // colour coming through.
        Assert.True(g.b > g.r + 0.1f, $"the wall does not show through the glass: {g}");
        Assert.True(Luma(g) > Luma(wall) + 10, $"the glass adds nothing: {g} over {wall}");
    }

    [MapWindowFact]
    public void Every_skybox_shows_its_own_sky()
    {
        Camera(Vector3.Zero, new Vector3(0, 0.4f, 1), CameraClearFlags.Skybox);
        var colours = new List<Color>();
        for (int id = 0; id < LibraryContent.Skies.Length; id++)
        {
            SkyboxBehavior.SetSkyboxHelper(id);
            var c = Shot().GetPixel(640, 600);
            // A sky that failed to draw would leave the magenta clear colour here.
            Assert.False(c.r > 0.9f && c.g < 0.1f && c.b > 0.9f, $"sky {id} shows the background");
            var (zenith, horizon) = LibraryContent.Skies[id];
            // The pixel lies somewhere between zenith and horizon, so its blue must fall between
            // theirs, with 0.08 to spare.
            Assert.InRange(c.b, Math.Min(zenith.b, horizon.b) - 0.08f, Math.Max(zenith.b, horizon.b) + 0.08f);
            colours.Add(c);
        }
        // At most one repeated colour is accepted among the skies.
        Assert.True(colours.Distinct().Count() >= colours.Count - 1, "skies look alike");
    }

    [MapWindowFact]
    public void A_placed_point_light_brightens_only_its_range()
    {
        DaylightPreset();
        LightDefaultSettings.ToDefault(1); // a night preset, so the lamp is what shows
        Camera(new Vector3(0, 6f, -6f), new Vector3(0, 0, 1));
        Prim(PrimitiveType.Plane, Vector3.Zero, new Vector3(3, 1, 3), "FFFFFF", 0);
        var lamp = LibraryController.inst!.CreateItem(1005)!;
        lamp.transform.position = new Vector3(0, 1f, 0);
        var b = lamp.GetComponent<LightBehavior>()!;
        b.realRange = 3f;
        b.realIntensity = 2f;
        // The range and intensity are fields of the behaviour and reach the Light through Init, so
        // they are set first.
        b.Init();
        loop!.Step(1f / 60);
        var on = Shot();
        // The lamp is the sole difference between the two shots, so any change in the ground comes
        // from it.
        lamp.GetComponentInChildren<Light>()!.enabled = false;
        var off = Shot();
        // The lamp hangs at height 1 with a range of 3. This point is about 1.5 away, the square
        // root of 0.64 + 1 + 0.64; the far one is about 7.1 away.
        var near = new Vector3(0.8f, 0, -0.8f);
        var far = new Vector3(5f, 0, 5f);
        Assert.True(Luma(Pixel(on, near)) > Luma(Pixel(off, near)) + 30, $"under the lamp: {Luma(Pixel(on, near)):F0} on, {Luma(Pixel(off, near)):F0} off");
        // A difference below 3 out of 255 counts as unchanged.
        Assert.True(Math.Abs(Luma(Pixel(on, far)) - Luma(Pixel(off, far))) < 3, "ground beyond the range changed");
    }

    [MapWindowFact]
    public void Chinese_text_in_the_world_covers_what_its_glyphs_cover()
    {
        if (!UIFonts.HasFonts) return; // nothing to draw text with on this machine
        Camera(new Vector3(0, 0, -4f), Vector3.Zero);
        // Ink is summed below as darkness, so the background must be white; magenta would add a
        // third of a pixel of ink everywhere.
        cam!.backgroundColor = Color.white;
        var text = new GameObject("sign").AddComponent<TextMesh>();
        text.fontSize = 0.8f;
        text.text = "欢迎来玩";
        text.color = Color.black;
        loop!.Step(1f / 60);
        var t = Shot();
        var glyphs = text.glyphTexture!;
        double texCoverage = 0;
        // Adding up the alpha gives the inked area in texels, with partly covered edge texels
        // counted in part.
        foreach (var i in Enumerable.Range(0, glyphs.width * glyphs.height)) texCoverage += glyphs.GetPixel(i % glyphs.width, i / glyphs.width).a;
        // Screen pixels per texel: the quad's screen size over the texture's.
        var left = cam!.WorldToScreenPoint(new Vector3(-text.renderedWidth / 2, 0, 0));
        var right = cam.WorldToScreenPoint(new Vector3(text.renderedWidth / 2, 0, 0));
        double scale = (right.X - left.X) / glyphs.width;
        // The scale is a length ratio, so an area grows with its square: at 0.5 pixels per texel,
        // 1000 texels cover 250 pixels.
        double expected = texCoverage * scale * scale;
        double drawn = 0;
        for (int y = 0; y < t.height; y++)
        for (int x = 0; x < t.width; x++)
            drawn += 1 - Luma(t.GetPixel(x, y)) / 255.0;
        // With too little ink the ratio below would say nothing, so tiny or empty glyphs fail here
        // first.
        Assert.True(expected > 500, $"the glyphs cover only {expected:F0} pixels");
        Assert.InRange(drawn / expected, 0.7, 1.4);
        // Four characters side by side: ink in each quarter of the line.
        for (int q = 0; q < 4; q++)
        {
            double ink = 0;
            int x0 = (int)(left.X + (right.X - left.X) * q / 4), x1 = (int)(left.X + (right.X - left.X) * (q + 1) / 4);
            for (int x = x0; x < x1; x++)
            for (int y = 300; y < 420; y++) ink += 1 - Luma(t.GetPixel(x, y)) / 255.0;
            // An even share would be a quarter of the ink; asking for a twelfth, a third of that
            // share, leaves room for characters with few strokes. The rows from 300 to 419
            // surround the middle of the picture, where the text is centred.
            Assert.True(ink > expected / 12, $"character {q} is missing");
        }
    }
}
