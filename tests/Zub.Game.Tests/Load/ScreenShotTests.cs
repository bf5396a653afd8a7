/*
 * Checks that taking a picture changes the scene just for the moment of drawing. The constructor
 * registers a gizmo, a ground and a trap through the seams that ScreenShotUtils asks for what to
 * hide. A Probe set as Graphics.device runs a callback when the camera is rendered, so a test can
 * see the scene in the middle of a shot and compare it with the state before and after. The device
 * is static, so each test that sets it clears it in a finally block.
 */
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Load;

public sealed class ScreenShotTests : IDisposable
{
    private readonly Camera cam;
    private readonly GameController gc;
    private readonly ObjectTransformGizmo gizmo;
    private readonly GameObject ground = new("Ground");
    private readonly GameObject trap = new("Trap");

    public ScreenShotTests()
    {
        World.Reset();
        MessageHelper.Cleanup();
        cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        gc = new GameObject("GameController").AddComponent<GameController>();
        gizmo = GizmoEngine.Get().CreateObjectMoveGizmo();
        gizmo.Enabled = true;
        Seams.Register<IEditGizmos>(new Gizmos(gizmo));
        Seams.Register<IShotScene>(new ShotScene(ground, trap));
    }

    private sealed class Gizmos(ObjectTransformGizmo gizmo) : IEditGizmos
    {
        /// <summary>
        /// Gives the gizmo in the two editing modes and null in the others, so callers must accept
        /// that there is none.
        /// </summary>
        public ObjectTransformGizmo? Gizmo(GameController.GameMode m) => m is GameController.GameMode.Edit or GameController.GameMode.ResEdit ? gizmo : null;
    }

    private sealed class ShotScene(GameObject ground, GameObject trap) : IShotScene
    {
        public GameObject? Ground => ground;
        public IEnumerable<GameObject> TrapBoxes => [trap];
    }

    private sealed class MaterialShot(Action<byte[]?> got) : IMaterialShotListener
    {
        public void OnMaterialShot(byte[]? png) => got(png);
        public void OnMaterialShotStopped() { }
    }

    public void Dispose()
    {
        MessageHelper.Cleanup();
        ClassInstanceManager.Release();
        World.Reset();
    }

    /// <summary>
    /// Row one clears bit 2 of 1111 to get 1011, and setting a bit that is already set changes
    /// nothing. In row two, layer 33 is bit 1, so adding gives 10. Row three has all bits set;
    /// clearing bit 31, the sign bit, leaves int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(0b1111, 2, 0b1011, 0b1111)]
    [InlineData(0, 33, 0, 0b10)] // layers are taken modulo 32
    [InlineData(-1, 31, int.MaxValue, -1)]
    public void Layer_bits_are_cleared_and_set(int mask, int layer, int removed, int added)
    {
        Assert.Equal(removed, ScreenShotUtils.RemoveLayer(mask, layer));
        Assert.Equal(added, ScreenShotUtils.AddLayer(mask, layer));
    }

    [Theory]
    [InlineData(GameController.GameMode.Edit, true)]
    [InlineData(GameController.GameMode.ResEdit, true)]
    [InlineData(GameController.GameMode.Play, false)]
    public void An_editor_shot_gives_the_scene_back_as_it_was(GameController.GameMode mode, bool picture)
    {
        gc.gameMode = mode;
        // Layer, mask and clear flags get values that the shot has to put back, so a reset to some
        // fixed default would be noticed.
        ground.layer = 3;
        cam.cullingMask = 0x0F0F;
        cam.clearFlags = CameraClearFlags.Skybox;
        var bg = cam.backgroundColor;
        // Both start as true, so the check that the gizmo was hidden fails if the probe never ran.
        bool gizmoSeen = true, trapSeen = true;
        var shownDuring = new List<string>();
        Graphics.device = new Probe(() =>
        {
            gizmoSeen = gizmo.Enabled;
            trapSeen = trap.activeSelf;
            // One entry for each render: the clear flags, whether the ground was moved to the
            // ShotExclude layer, and whether the camera's mask leaves that layer out.
            shownDuring.Add($"{cam.clearFlags} {ground.layer == ShotLayers.Get(ShotLayers.ShotExclude)} {(cam.cullingMask & (1 << ShotLayers.Get(ShotLayers.ShotExclude))) == 0}");
        });
        try
        {
            var png = ScreenShotUtils.ScreenShot(cam, new Rect(0, 0, 64, 32));
            Assert.NotNull(png);
            if (!picture)
            {
                // In play mode the editor shot gives an empty array, not null, and does not render
                // at all.
                Assert.Empty(png);
                Assert.Empty(shownDuring);
                return;
            }
            Assert.True(PngCodec.TryDecode(png, out int w, out int h, out _));
            Assert.Equal((64, 32), (w, h));
            Assert.False(gizmoSeen);
            Assert.Equal(mode == GameController.GameMode.ResEdit, trapSeen);
            // A material shot draws on a plain colour with the ground moved out of view and leaves
            // the traps alone. A map shot keeps skybox and ground but hides the traps. Both drop
            // ShotExclude from the mask, and Assert.Single shows that each renders just once.
            Assert.Equal(mode == GameController.GameMode.ResEdit ? "SolidColor True True" : "Skybox False True", Assert.Single(shownDuring));

            Assert.True(gizmo.Enabled);
            Assert.True(trap.activeSelf);
            Assert.Equal(3, ground.layer);
            Assert.Equal(0x0F0F, cam.cullingMask);
            Assert.Equal(CameraClearFlags.Skybox, cam.clearFlags);
            Assert.Equal(bg, cam.backgroundColor);
            // A target texture left on the camera would keep later frames off the screen.
            Assert.Null(cam.targetTexture);
        }
        finally { Graphics.device = null; }
    }

    [Fact]
    public void A_material_cover_is_taken_of_a_copy_alone_and_the_camera_is_given_back()
    {
        var virtualCam = new GameObject("VirtualCamera") { layer = 4 };
        var target = GameObject.CreatePrimitive(PrimitiveType.Cube);
        target.transform.position = new System.Numerics.Vector3(1, 2, 3);
        cam.cullingMask = 0x00FF;
        byte[]? cover = null;
        Seams.Register<IMaterialShotListener>(new MaterialShot(png => cover = png));
        int drawnMask = 0;
        Graphics.device = new Probe(() => drawnMask = cam.cullingMask);
        var loop = new GameLoop(new ManualClock());
        try
        {
            // The first of two steps: it makes the copy, puts it on the ShotInclude layer and
            // narrows the camera to that layer. Nothing is drawn until the coroutine below runs.
            ScreenShotUtils.ScreenShotMaterial(cam, virtualCam, new Rect(0, 0, 8, 8), target);
            // The copy carries the target's name, so it is found as the other object of that name.
            var copy = World.Current.Walk(true).Single(g => g.name == target.name && g != target);
            Assert.Equal(ShotLayers.Get(ShotLayers.ShotInclude), copy.layer);
            Assert.Equal(1 << ShotLayers.Get(ShotLayers.ShotInclude), cam.cullingMask);

            var run = World.Current.Coroutines.Start(ScreenShotUtils.StartShotMaterial(cam, virtualCam, new Rect(0, 0, 8, 8)));
            // The limit of three frames turns a shot that never ends into a failed check instead
            // of a hanging test.
            for (int i = 0; i < 3 && !run.IsDone; i++) loop.Step(0.02f);
            Assert.True(run.IsDone);
            // The picture is drawn with the ResShotInclude layer alone, not with the ShotInclude
            // mask that was in force while waiting.
            Assert.Equal(1 << ShotLayers.Get(ShotLayers.ResShotInclude), drawnMask);
            Assert.True(PngCodec.TryDecode(cover!, out int w, out _, out _));
            Assert.Equal(8, w);
            // The mask and the rig's layer return to what they were before the first step, not to
            // the narrowed values in between.
            Assert.Equal(0x00FF, cam.cullingMask);
            Assert.Equal(4, virtualCam.layer);
            // The copy is looked for one frame after the shot, when its removal must have taken
            // effect.
            loop.Step(0.02f);
            Assert.DoesNotContain(World.Current.Walk(true), g => g.name == target.name && g != target);
        }
        finally
        {
            Graphics.device = null;
        }
    }

    /// <summary>A device that draws nothing and notes the scene's state when asked to render.</summary>
    private sealed class Probe : IRenderDevice
    {
        private readonly Action onRender;
        public Probe(Action onRender) { this.onRender = onRender; }
        public void RenderCamera(Camera camera) => onRender();
        /// <summary>
        /// Gives no pixels, yet the shots above still have to decode as PNGs of the requested size,
        /// so size and format do not hang on a real device.
        /// </summary>
        public Texture2D? ReadPixels(RenderTexture? source) => null;
        public void Release(object resource) { }
    }
}
