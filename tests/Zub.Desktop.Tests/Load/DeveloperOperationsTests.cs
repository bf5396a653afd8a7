/*
 * Exercises DeveloperOperations, the TestButtons bar and the test screenshot. The first two tests
 * open a map through DesktopRunner, which leaves the loaded stage in static state, and then work
 * on that stage directly or through a new GameLoop. Results are read from the stage, the files on
 * disk and the toast text. Since the data path and the world are shared by the process, the
 * constructor and Dispose both reset them.
 */
using System.Numerics;
using System.Text;
using Xunit;
using Zub.Desktop.Tests.Rendering;
using Zub.Desktop.Tests.Run;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop.Tests.Load;

/// <summary>The harness's developer operations and its button bar, on a map opened by the real runner.</summary>
public sealed class DeveloperOperationsTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "zub-devops-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Taken when the instance is built, before the constructor points the path at the test's
    /// folder.
    /// </summary>
    private readonly string dataPath = App.persistentDataPath;

    public DeveloperOperationsTests()
    {
        HarnessRunTests.Fresh();
        App.persistentDataPath = root;
    }

    public void Dispose()
    {
        App.persistentDataPath = dataPath;
        HarnessRunTests.Fresh();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs 150 frames headless and requires exit code 0 and a ready map. The runner has returned
    /// by then, so the quit state is reset and a fresh loop on a manual clock is handed back for
    /// further steps.
    /// </summary>
    private GameLoop OpenMap(string mode)
    {
        Assert.True(DesktopOptions.TryParse(["--headless", "--frames", "150", "--map", HarnessRunTests.Sample("playable_small.json"), "--mode", mode, "--store-dir", Path.Combine(root, "store")], out var o, out _));
        Assert.Equal(0, DesktopRunner.Run(o));
        Assert.True(LoadSaveController.Instance!.isMapReady);
        App.ResetQuit();
        return new GameLoop(new ManualClock(), NullRenderer.Instance);
    }

    /// <summary>
    /// Counts direct children of the prefab node only; parts nested inside a prop don't add to it.
    /// </summary>
    private static int Props() => GameUtils.GetStage()!.GetPrefabNode().childCount;

    [Fact]
    public void A_map_kept_locally_reads_back_and_a_material_text_is_built_on_the_stage()
    {
        OpenMap("edit");
        int props = Props();
        string doc = GameUtils.GetStage()!.AllToData()!;

        Assert.True(DeveloperOperations.SaveToLocal());
        // A run given its own store keeps the module's files in that store's data folder.
        Assert.Equal(doc, File.ReadAllText(Path.Combine(root, "store", "data", "ObsoleteResources", "LocalSaving", "savingt.txt")));

        // Emptied first, so the equal count and text below can only come from the file.
        GameUtils.GetStage()!.Clear();
        DeveloperOperations.ReadFromLocal();
        Assert.Equal(props, Props());
        Assert.Equal(doc, GameUtils.GetStage()!.AllToData());
        Assert.Equal(DeveloperOperations.ReadText, Toaster.toaster!.textField!.text);

        // A valid prop text adds one prop to the stage; the invalid one further down returns null
        // and leaves the count alone.
        var prop = DeveloperOperations.ReadUGC("{\"onlyid\":\"\",\"diyId\":\"m\",\"type\":-1,\"mod\":12,\"p\":\"1.0000, 2.0000, 3.0000\",\"r\":\"0.0000, 0.0000, 0.0000\",\"s\":\"1.0000, 1.0000, 1.0000\",\"attr\":[],\"prims\":[]}");
        Assert.NotNull(prop);
        Assert.Equal(props + 1, Props());
        Assert.Null(DeveloperOperations.ReadUGC("not a prop"));
        Assert.Equal(props + 1, Props());

        Assert.True(DeveloperOperations.SaveImageToLocal());
        Assert.True(File.Exists(DeveloperOperations.ImageFile));
        Assert.Equal(DeveloperOperations.ImageSavedText, Toaster.toaster.textField.text);
    }

    [Fact]
    public void The_button_bar_switches_mode_and_loads_the_address_it_is_given()
    {
        var loop = OpenMap("edit");
        byte[] body = File.ReadAllBytes(HarnessRunTests.Sample("template_empty.json"));
        // Content-Length has to be the number of bytes, so it comes from the raw file and not from
        // the decoded text.
        using var server = ExitStatusTests.Serve($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{Encoding.UTF8.GetString(body)}");
        string url = ExitStatusTests.Address(server);
        // The map was opened in edit mode, and the bar is asked for play mode, so the mode checked
        // after one step shows that the bar switched it.
        var bar = TestButtons.Create(null, [url], GameController.GameMode.Play);
        loop.Step(1f / 60);

        Assert.IsType<GuestPlayModeController>(GameController.inst!.CurrentMode);
        Assert.False(bar.JsonButtonsw!.activeSelf);
        bar.selectBtn!.Click();
        Assert.True(bar.JsonButtonsw.activeSelf);
        // The first map's props are still there, so the zero at the end shows that the load
        // replaced them.
        Assert.True(Props() > 0);

        bar.content!.GetChild(0).GetComponent<Button>()!.Click();
        Assert.False(bar.JsonButtonsw.activeSelf);
        // The download runs in real time while the steps only move the game clock, so each turn
        // also sleeps 5 ms. After 300 turns the loop gives up and the assertion below reports the
        // toast text it found.
        for (int i = 0; i < 300 && Toaster.toaster!.textField!.text != DeveloperOperations.ReadText; i++)
        {
            loop.Step(1f / 60);
            Thread.Sleep(5);
        }
        Assert.Equal(DeveloperOperations.ReadText, Toaster.toaster!.textField!.text);
        Assert.Equal(0, Props()); // the empty template has no props
    }

    [WindowFact]
    public void The_test_screenshot_is_a_jpeg_of_the_camera_without_the_excluded_objects()
    {
        using var harness = new WindowHarness();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Engine.Color.black;
        ScreenShotWindowTests.Unlit(PrimitiveType.Cube, new Vector3(2, 0, 6), Engine.Color.red);
        var excluded = ScreenShotWindowTests.Unlit(PrimitiveType.Cube, new Vector3(-2, 0, 6), Engine.Color.blue);
        excluded.tag = TestUtils.ShotExcludeTag;
        harness.Frames(2);
        // Both positions are worked out from the camera, so the pixel checks don't depend on
        // hand-written coordinates.
        var red = cam.WorldToScreenPoint(new Vector3(2, 0, 6));
        var blue = cam.WorldToScreenPoint(new Vector3(-2, 0, 6));

        byte[] jpeg = TestUtils.ScreenShot(cam, new Rect(0, 0, 1280, 720));

        // The shot hides tagged objects only while it is taken and must make them active again.
        Assert.True(excluded.activeSelf, "the excluded object was not given back");
        var image = StbImageSharp.ImageResult.FromMemory(jpeg, StbImageSharp.ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // Screen y counts up from the bottom while image rows count down from the top, hence 719 -
        // y; each pixel takes 3 bytes. Point (640, 360) is row 359, so its bytes start at (359 *
        // 1280 + 640) * 3 = 1380480.
        byte[] At(Vector3 p) => image.Data.AsSpan((((719 - (int)p.Y) * 1280) + (int)p.X) * 3, 3).ToArray();
        // Limits instead of exact colours, because JPEG compression shifts the values. Where the
        // blue cube stood, the black background should show.
        Assert.True(At(red)[0] > 200, "the red cube is missing");
        Assert.True(At(blue)[2] < 60, "the excluded cube was drawn");
    }
}
