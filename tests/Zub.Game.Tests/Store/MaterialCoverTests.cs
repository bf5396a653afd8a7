/*
 * Publishes a prop from the editor scene and checks its cover: the framing panel, its two buttons
 * and the copy of the prop that stands in the world meanwhile. A test calls Save on the store and
 * steps the scene to raise the panel; a tap on shot or back and three more steps bring the editor
 * back. Camera state is captured before the publish and compared afterwards, since both ways out
 * must restore it. Files go to a temporary folder of the test's own, set as the static data
 * directory.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;
using Zub.Game.Tests.Editor;

namespace Zub.Game.Tests.Store;

/// <summary>Publishing a prop through the framing panel: the panel's shot and back buttons, tapped through the event system.</summary>
public sealed class MaterialCoverTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zub-cover-" + Guid.NewGuid().ToString("N"));
    private readonly EditPanelScene ui = new();
    private readonly OnlineStoreController store;

    public MaterialCoverTests()
    {
        Directory.CreateDirectory(dir);
        MobileSaver.dataDir = dir;
        // The store is taken from the editor's own object, so the tests use the one the scene has
        // wired to its panels.
        store = ui.Scene.Edit.gameObject.GetComponent<OnlineStoreController>()!;
    }

    public void Dispose()
    {
        MobileSaver.dataDir = "";
        InputReceiver.locked = false;
        // An IOException, for instance from a file still held open, must not fail a test that has
        // already passed; other exceptions still surface.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private ScreenShotPanel Shots => ui.Panel.screenShotPanel!;
    private MenuPanel Menu => (MenuPanel)UIController.inst!.menuPanel!;
    private Camera Cam => ui.Scene.Cam;

    /// <summary>
    /// Tuples compare by value, so one Assert.Equal covers camera position, aim point, culling mask
    /// and layer, with no tolerance on the positions.
    /// </summary>
    private (Vector3 cam, Vector3 aim, int mask, int rigLayer) CameraState() =>
        (Cam.transform.position, ui.Scene.Edit.virtualCam!.target!.position, Cam.cullingMask, Cam.gameObject.layer);

    /// <summary>
    /// A copy is known only by sharing the prop's name, so this holds as long as no unrelated live
    /// object has that name.
    /// </summary>
    private static string[] Copies(GameObject of) => World.Current.Walk(true).Where(g => g.name == of.name && g != of && !g.IsDestroyed).Select(g => g.name).ToArray();

    /// <summary>A cube out of the way of the view's middle, published: the framing panel is up.</summary>
    private GameObject Publish()
    {
        var cube = ui.Scene.Create();
        cube.transform.position = new Vector3(6, 0.5f, 4);
        ui.Scene.Step();
        store.Save();
        ui.Scene.Step();
        return cube;
    }

    /// <summary>The picture a renderer draws: with instancing the texture array's layer its block names.</summary>
    private static byte[]? PictureOf(GameObject go)
    {
        var r = go.GetComponentInChildren<MeshRenderer>()!;
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        // A texture in the property block takes precedence over the shared material's, as it does
        // in drawing. For an array the layer number is looked up the same way, block first and
        // then material; anything that is not one of the two texture kinds gives null.
        var tex = block.HasTexture(Material.MainTexName) ? block.GetTexture(Material.MainTexName) : r.sharedMaterial?.mainTexture;
        return tex switch
        {
            Texture2DArray array => array.Layer((int)(block.HasFloat("_Index") ? block.GetFloat("_Index") : r.sharedMaterial!.GetFloat("_Index"))).GetRawTextureData(),
            Texture2D t => t.GetRawTextureData(),
            _ => null,
        };
    }

    [Fact]
    public void A_brick_cube_keeps_its_bricks_in_the_cover_and_in_the_placed_copy()
    {
        // Instancing is on before the cube is made, so its look may depend on a layer index as
        // well as a texture, and a copy has to carry both.
        ui.Scene.Gc.isGPUInstance = true;
        var cube = ui.Create(EditDesktopInput.CubeItemId);
        // Entries are tapped by position, so the position of material 2 is searched for in the
        // configuration and not written down as a number.
        ui.TapEntry(ui.Panel.materialPanel!, GameConfig.matConfig.ToList().IndexOf(2));
        var bricks = PictureOf(cube);
        Assert.NotNull(bricks);

        cube.transform.position = new Vector3(6, 0.5f, 4);
        ui.Scene.Step();
        store.Save();
        ui.Scene.Step();
        // Single fails when no copy stands in the world and also when there is more than one.
        var cover = World.Current.Walk(true).Single(g => g.name == cube.name && g != cube && !g.IsDestroyed);
        Assert.Equal(bricks, PictureOf(cover));

        // Going through bytes shows that the picture survives serialisation; a direct clone could
        // pass just by sharing the texture in memory.
        var baked = new ResBundle();
        baked.AddTemplate(cube, ResBundle.PrefabName);
        Assert.True(ResBundle.TryParse(baked.ToBytes(), out var loaded, out _));
        var placed = loaded!.Instantiate(0);
        Assert.Equal(bricks, PictureOf(placed));
    }

    [Fact]
    public void Publishing_frames_the_prop_in_the_panel_and_the_shot_hands_over_a_square_cover()
    {
        // This has to be read before Save, because framing the prop moves the camera and changes
        // its mask.
        var before = CameraState();
        var cube = Publish();
        Assert.True(Shots.IsActive);
        Assert.False(ui.Panel.IsActive || Menu.IsActive);
        Assert.Equal("拍摄", Shots.btn!.GetComponentInChildren<Text>()!.text);
        var frame = Shots.image!.GetComponent<RectTransform>()!.screenRect;
        // The square's side is 846/1125 of the screen height: a screen 1080 high gives 812.16,
        // hence 812.
        Assert.Equal((int)(846f * Screen.height / 1125f), (int)MathF.Round(frame.height));
        Assert.Equal(frame.width, frame.height, 1f);
        // The mask has a single bit set, so the camera draws only the shot layer and the rest of
        // the map stays out of the picture.
        Assert.Equal(1 << ShotLayers.Get(ShotLayers.ShotInclude), Cam.cullingMask);
        // The view is brought to the prop: it stands in the middle of the screen, at a distance that fills the square.
        var seen = Cam.WorldToScreenPoint(cube.transform.position);
        // Two pixels are allowed for rounding. The cube was placed away from the middle, so
        // finding it there shows that the view has moved.
        Assert.True(Vector2.Distance(new Vector2(seen.X, seen.Y), new Vector2(Screen.width / 2f, Screen.height / 2f)) < 2f, $"the prop is at {seen}");
        float away = Vector3.Distance(Cam.transform.position, cube.transform.position);
        Assert.InRange(away, 1f, 4f);
        Assert.Equal("", store.uploadDetail.pngUrl ?? "");

        ui.Tap(Shots.btn!);
        ui.Scene.Step(3);

        // Decoding the saved file checks that it is a readable PNG and gives its real pixel size,
        // which must equal the frame's side both ways.
        Assert.True(PngCodec.TryDecode(File.ReadAllBytes(store.uploadDetail.pngUrl!), out int w, out int h, out _));
        int side = (int)(846f * Screen.height / 1125f);
        Assert.Equal((side, side), (w, h));
        Assert.Equal(before, CameraState());
        Assert.False(Shots.IsActive);
        Assert.True(ui.Panel.IsActive && Menu.IsActive);
        Assert.False(InputReceiver.locked);
        Assert.Empty(Copies(cube));
    }

    [Fact]
    public void Back_cancels_the_publish_and_gives_the_editor_back_as_it_was()
    {
        var before = CameraState();
        var cube = Publish();
        Assert.True(ui.Panel.onlinePanel!.Loading);
        // While the panel is up exactly one copy of the prop exists; after going back there must
        // be none, with the prop itself still active.
        Assert.Single(Copies(cube));

        ui.Tap(Shots.backBtn!);
        ui.Scene.Step(3);

        Assert.Equal(before, CameraState());
        Assert.Equal("", store.uploadDetail.pngUrl ?? "");
        Assert.False(Shots.IsActive);
        Assert.True(ui.Panel.IsActive && Menu.IsActive);
        Assert.False(ui.Panel.onlinePanel.Loading);
        Assert.True(ui.Panel.onlinePanel.uploadbutton!.gameObject.activeSelf);
        Assert.False(Seams.Get<IMenuShotState>()!.isScreenShoting);
        Assert.Empty(Copies(cube));
        Assert.True(cube.activeInHierarchy);
        Assert.Null(ui.Scene.Edit.CurrentTarget);
    }
}
