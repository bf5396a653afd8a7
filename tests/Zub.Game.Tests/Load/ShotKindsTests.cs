/*
 * Checks the size and format of each kind of picture, and that a material cover can be cancelled
 * at any time without upsetting the camera. A material cover has two steps: ScreenShotMaterial
 * prepares a copy of the prop, then the StartShotMaterial coroutine takes the picture some frames
 * later and hands it to the Listener. The tests step a GameLoop on a manual clock to let that wait
 * pass, or cancel before it does. ScreenShotPanel supplies the framing rectangles and binds its
 * buttons to the same steps. Screen size, input lock and target are static state shared by these
 * calls.
 */
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Load;

/// <summary>Each kind of picture as a PNG of the framing's size, the material cover's cancels, and the framing panel.</summary>
public sealed class ShotKindsTests : IDisposable
{
    private sealed class Listener : IMaterialShotListener
    {
        /// <summary>
        /// Null results are kept too, so the number of entries is the number of reports, whether or
        /// not there was a picture.
        /// </summary>
        public readonly List<byte[]?> Shots = new();
        public int Stopped;
        public void OnMaterialShot(byte[]? png) => Shots.Add(png);
        public void OnMaterialShotStopped() => Stopped++;
    }

    private sealed class Framing(Camera cam, GameObject rig) : IShotFraming
    {
        public int Ended;
        public Camera? EditCamera => cam;
        public GameObject? VirtualCamera => rig;
        public void ScreenShotEnd() => Ended++;
    }

    private readonly Camera cam;
    private readonly GameController gc;
    private readonly Listener listener = new();
    private readonly GameLoop loop = new(new ManualClock());
    private readonly GameObject rig = new("VirtualCamera") { layer = 4 };

    public ShotKindsTests()
    {
        World.Reset();
        MessageHelper.Cleanup();
        cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        gc = new GameObject("GameController").AddComponent<GameController>();
        EditorRig.Attach(gc); // the gizmo a shot hides
        Seams.Register<IMaterialShotListener>(listener);
    }

    public void Dispose()
    {
        // The lock is static and set while a shot waits, so a test that fails halfway would
        // otherwise pass it on to the next one.
        InputReceiver.locked = false;
        MessageHelper.Cleanup();
        ClassInstanceManager.Release();
        World.Reset();
    }

    private static (int w, int h, bool alpha) Png(byte[]? png)
    {
        Assert.True(PngCodec.TryDecode(png, out int w, out int h, out _), "a PNG");
        // Byte 25 of a PNG is the colour type: 8 bytes of signature, 8 of chunk length and name, 8
        // of width and height, 1 of bit depth. Type 6 is colour with alpha.
        return (w, h, png![25] == 6);
    }

    /// <summary>
    /// Row two is 1080 high against 1125 in row one, a factor of 0.96: 1740 becomes 1670.4 and 1113
    /// becomes 1068.48, with x = (2400 - 1670.4) / 2 = 364.8. Row three is the square material
    /// frame: x = (1334 - 564) / 2 = 385 and y = (750 - 564) / 2 = 93.
    /// </summary>
    public static IEnumerable<object[]> Frames() => new[]
    {
        new object[] { 2436, 1125, false, 348f, 5.5f, 1740f, 1113f },
        new object[] { 2400, 1080, false, 364.8f, 5.76f, 1670.4f, 1068.48f },
        new object[] { 1334, 750, true, 385f, 93f, 564f, 564f },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void The_framing_rectangle_is_centred_and_scaled_to_the_screen_height(int sw, int sh, bool res, float x, float y, float w, float h)
    {
        Screen.width = sw;
        Screen.height = sh;
        var r = res ? ScreenShotPanel.GetResScreen() : ScreenShotPanel.GetMapScreen();
        Assert.Equal(x, r.x, 0.05f);
        Assert.Equal(y, r.y, 0.05f);
        Assert.Equal(w, r.width, 0.05f);
        Assert.Equal(h, r.height, 0.05f);
    }

    /// <summary>
    /// The map frame of 1670.4 by 1068.48 comes out as whole pixels, 1670 by 1068. Map cover and
    /// play shot carry no alpha; the material and profile pictures do.
    /// </summary>
    [Theory]
    [InlineData("map cover", 1670, 1068, false)]
    [InlineData("material cover", 564, 564, true)]
    [InlineData("play shot", 1670, 1068, false)]
    [InlineData("profile", 300, 400, true)]
    [InlineData("material store", 564, 564, true)]
    public void Each_kind_of_picture_is_a_png_of_its_size(string kind, int w, int h, bool alpha)
    {
        // The framing rectangles scale with the screen height, so the expected sizes hold only for
        // these two screens; the profile shot brings its own rectangle.
        Screen.width = kind.StartsWith("material", StringComparison.Ordinal) ? 1334 : 2400;
        Screen.height = kind.StartsWith("material", StringComparison.Ordinal) ? 750 : 1080;
        byte[]? png;
        switch (kind)
        {
            case "map cover":
                gc.gameMode = GameController.GameMode.Edit;
                png = ScreenShotUtils.ScreenShot(cam, ScreenShotPanel.GetMapScreen());
                break;
            case "material cover":
                gc.gameMode = GameController.GameMode.ResEdit;
                png = ScreenShotUtils.ScreenShot(cam, ScreenShotPanel.GetResScreen());
                break;
            case "play shot":
                gc.gameMode = GameController.GameMode.Play;
                png = ScreenShotUtils.ScreenShotPlaying(cam, ScreenShotPanel.GetMapScreen());
                break;
            case "profile":
                // The camera already draws to a texture of 600 by 800, but the picture must have
                // the size of the rectangle, 300 by 400. The active render texture has to be
                // cleared again afterwards.
                cam.targetTexture = new RenderTexture(600, 800, 24);
                png = ScreenShotUtils.TakeProfileShot(cam, new Rect(0, 0, 300, 400));
                Assert.Null(RenderTexture.active);
                break;
            default:
                gc.gameMode = GameController.GameMode.Edit;
                // The empty rectangle here does no harm to the result: the 564 by 564 size comes
                // from the one given to StartShotMaterial.
                ScreenShotUtils.ScreenShotMaterial(cam, rig, default, GameObject.CreatePrimitive(PrimitiveType.Cube));
                var run = World.Current.Coroutines.Start(ScreenShotUtils.StartShotMaterial(cam, rig, ScreenShotPanel.GetResScreen()));
                for (int i = 0; i < 3 && !run.IsDone; i++) loop.Step(0.02f);
                // This kind is delivered through the listener rather than returned, and exactly
                // once.
                png = Assert.Single(listener.Shots);
                break;
        }
        Assert.Equal((w, h, alpha), Png(png));
    }

    [Fact]
    public void A_second_press_cancels_the_waiting_shot_and_the_camera_comes_back_once()
    {
        cam.cullingMask = 0x00FF;
        ScreenShotUtils.ScreenShotMaterial(cam, rig, default, GameObject.CreatePrimitive(PrimitiveType.Cube));
        var first = World.Current.Coroutines.Start(ScreenShotUtils.StartShotMaterial(cam, rig, new Rect(0, 0, 8, 8)));
        // No frame has run yet, so the camera is still narrowed by the first shot. If the second
        // took that state as the one to restore, the mask would not come back as 0x00FF.
        ScreenShotUtils.ScreenShotMaterial(cam, rig, default, GameObject.CreatePrimitive(PrimitiveType.Sphere)); // a new prop before the frame passed
        var second = World.Current.Coroutines.Start(ScreenShotUtils.StartShotMaterial(cam, rig, new Rect(0, 0, 8, 8)));
        Assert.True(InputReceiver.locked);
        for (int i = 0; i < 3 && !(first.IsDone && second.IsDone); i++) loop.Step(0.02f);
        // Both coroutines end, but just one of them reports a picture.
        Assert.Single(listener.Shots);
        Assert.Equal((0x00FF, 4), (cam.cullingMask, rig.layer));
        Assert.False(InputReceiver.locked);
        Assert.Null(ScreenShotUtils.curTarget);
    }

    [Fact]
    public void Back_while_a_shot_waits_cancels_it_and_leaves_no_copy()
    {
        cam.cullingMask = 0x00FF;
        var prop = GameObject.CreatePrimitive(PrimitiveType.Cube);
        ScreenShotUtils.ScreenShotMaterial(cam, rig, default, prop);
        var run = World.Current.Coroutines.Start(ScreenShotUtils.StartShotMaterial(cam, rig, new Rect(0, 0, 8, 8)));
        // Called before any frame has run, so the coroutine is still waiting. It must end without
        // a picture, while the listener is told once that the shot was stopped.
        ScreenShotUtils.StopShotMaterial(cam, rig);
        for (int i = 0; i < 3 && !run.IsDone; i++) loop.Step(0.02f);
        Assert.Empty(listener.Shots);
        Assert.Equal(1, listener.Stopped);
        Assert.Equal((0x00FF, 4), (cam.cullingMask, rig.layer));
        Assert.False(InputReceiver.locked);
        // The prop itself stays in the world; only another object of the same name would be a copy
        // left behind.
        Assert.DoesNotContain(World.Current.Walk(true), g => g.name == prop.name && g != prop);
    }

    [Fact]
    public void The_framing_panel_binds_the_material_store_shot_and_back()
    {
        var framing = new Framing(cam, rig);
        Seams.Register<IShotFraming>(framing);
        var canvas = new GameObject("Canvas");
        var panel = ScreenShotPanel.Build(canvas.transform);
        panel.IsActive = true;
        gc.gameMode = GameController.GameMode.Edit;

        panel.SetButton(false);
        Assert.Same(panel.editImg, panel.image!.sprite);
        // With SetButton(false) the back button ends the framing. After SetButton(true) the same
        // button stops the material shot instead, so Ended stays at 1 in the last check.
        panel.backBtn!.Click();
        Assert.Equal(1, framing.Ended);

        panel.SetButton(true);
        Assert.Same(panel.resEditImg, panel.image.sprite);
        // The copy has to exist before the button is pressed, because the button starts just the
        // second step.
        ScreenShotUtils.ScreenShotMaterial(cam, rig, default, GameObject.CreatePrimitive(PrimitiveType.Cube));
        panel.btn!.Click();
        // The panel hands out no coroutine to watch, so the loop waits for the listener, for three
        // frames at most.
        for (int i = 0; i < 3 && listener.Shots.Count == 0; i++) loop.Step(0.02f);
        Assert.Single(listener.Shots);
        panel.backBtn.Click();
        Assert.Equal((1, 1), (framing.Ended, listener.Stopped));
    }

    [Fact]
    public void Scaling_samples_bilinearly_and_keep_only_sets_just_those_layers()
    {
        var src = new Texture2D(2, 1);
        src.SetPixel(0, 0, new Color(0, 0, 0, 1));
        src.SetPixel(1, 0, new Color(1, 1, 1, 1));
        var scaled = ScreenShotUtils.ScaleTexture(src, 4, 1);
        Assert.Equal((4, 1), (scaled.width, scaled.height));
        // Target pixel x lies x/4 of the way from black to white: 0, 0.25, 0.5, 0.75. The last
        // pixel therefore stays short of full white.
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f }, Enumerable.Range(0, 4).Select(x => MathF.Round(scaled.GetPixel(x, 0).r, 2)));
        // Layers 1 and 3 give bits 1010, with no bits carried over from an earlier mask; layer 33
        // wraps round to bit 1.
        Assert.Equal(0b1010, ScreenShotUtils.KeepOnly(1, 3));
        Assert.Equal(0b10, ScreenShotUtils.KeepOnly(33));
    }
}
