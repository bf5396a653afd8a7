/*
 * Drives DesktopRunner in this process with the harness's options and checks exit codes, the
 * game's static state and the files a run leaves behind. The option tests stop after parsing; the
 * map tests run a set number of frames and then read GameController.inst and
 * LoadSaveController.Instance, which still hold the finished run's objects. That makes Fresh
 * necessary before and after each test, and also between two runs inside one test. Fresh and
 * Sample serve other test classes too.
 */
using Xunit;
using Zub.Desktop.Tests.Rendering;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop.Tests.Load;

/// <summary>The harness's options through the real executable's runner, the desktop host and the map loader.</summary>
public sealed class HarnessRunTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "zub-harness-" + Guid.NewGuid().ToString("N"));

    public HarnessRunTests() => Fresh();

    public void Dispose()
    {
        Fresh();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Clears the static state one run would hand to the next. The MobileInterface object is
    /// destroyed first, while the world it lives in is still there, and ResetQuit comes last: a
    /// quit request left over from an earlier run would otherwise still stand when the next one
    /// starts. A test that adds another static holder to a run needs it cleared here.
    /// </summary>
    internal static void Fresh()
    {
        if (MobileInterface.Instance is { } old) EngineObject.DestroyImmediate(old.gameObject);
        World.Reset();
        HostMessages.Reset();
        HostActivities.Clear();
        AndroidInterface.ResetCache();
        ClassInstanceManager.Release();
        MessageHelper.Cleanup();
        GameUtils.stage = null;
        GameController.inst = null;
        App.ResetQuit();
    }

    /// <summary>
    /// Climbs from the test binaries' folder towards the drive's root and returns the first
    /// content/maps/name that exists. With binaries in /src/tests/T/bin and the maps in
    /// /src/content/maps, it tries bin, T and tests before it succeeds at /src. It throws when no
    /// parent has the file.
    /// </summary>
    internal static string Sample(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "maps", name);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("content/maps/" + name);
    }

    private int Run(params string[] args) => Run(null, args);

    private int Run(TextWriter? errors, params string[] args)
    {
        // Each run gets a store folder with a new name, so nothing saved by one run can turn up in
        // another.
        var all = args.Concat(new[] { "--store-dir", Path.Combine(root, "store-" + Guid.NewGuid().ToString("N")) }).ToArray();
        Assert.True(DesktopOptions.TryParse(all, out var options, out var error), error);
        return DesktopRunner.Run(options, errors);
    }

    /// <summary>
    /// Goes through Program.Main because the Run helper asserts that the options parse, and here
    /// they must not. 64 is the exit code for a usage error.
    /// </summary>
    [Fact]
    public void Bad_harness_options_end_the_run_with_a_usage_error_before_anything_starts()
        => Assert.Equal(64, Program.Main(new[] { "--headless", "--frames", "1", "--mode", "sideways" }));

    /// <summary>
    /// Each row pairs harness options with what must be left for the desktop host, in order. --map
    /// turns into --map-doc, and --save-to disappears because the harness keeps it. Guest and play
    /// name OtherPlayer as owner, unless --owner is given, as in the fourth row; play also adds
    /// --published, while edit adds nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--map", "m.json", "--mode", "edit" }, new[] { "--map-doc", "m.json" })]
    [InlineData(new[] { "--mode=guest", "--map=http://h/m.json" }, new[] { "--map-doc", "http://h/m.json", "--owner", HarnessOptions.OtherPlayer })]
    [InlineData(new[] { "--mode", "play", "--uid", "u" }, new[] { "--uid", "u", "--owner", HarnessOptions.OtherPlayer, "--published" })]
    [InlineData(new[] { "--mode", "guest", "--owner", "bob" }, new[] { "--owner", "bob" })]
    [InlineData(new[] { "--save-to", "out.json", "--room-mode", "1" }, new[] { "--room-mode", "1" })]
    public void Harness_options_become_the_desktop_hosts_own(string[] args, string[] expected)
    {
        Assert.True(HarnessOptions.TryParse(args, out _, out var rest, out var error), error);
        Assert.Equal(expected, rest);
    }

    /// <summary>
    /// The rows cover an unknown mode, another option standing where a value belongs, and an empty
    /// path. The error has to name the option at fault.
    /// </summary>
    [Theory]
    [InlineData("--mode", "owner")]
    [InlineData("--mode", "--frames")]
    [InlineData("--map", "--mode")]
    [InlineData("--save-to", "")]
    public void Malformed_harness_options_are_refused(string name, string value)
    {
        Assert.False(HarnessOptions.TryParse(new[] { name, value }, out _, out _, out var error));
        Assert.Contains(name, error);
    }

    /// <summary>
    /// Guest and play both end in GuestPlayModeController, since both make another player the map's
    /// owner; only edit leaves the map to the player.
    /// </summary>
    [Theory]
    [InlineData("edit", false, typeof(EditModeController))]
    [InlineData("guest", true, typeof(GuestPlayModeController))]
    [InlineData("play", true, typeof(GuestPlayModeController))]
    public void A_sample_map_opens_in_the_mode_of_whose_map_it_is_and_is_written_back(string mode, bool guest, Type first)
    {
        string saved = Path.Combine(root, "saved.json");
        // Frames run at the paced rate while the document comes over loopback HTTP: leave a slow
        // machine a few seconds for that first download.
        Assert.Equal(0, Run("--headless", "--frames", "150", "--map", Sample("playable_small.json"), "--mode", mode, "--save-to", saved));

        var gc = GameController.inst!;
        Assert.IsType(first, gc.CurrentMode);
        Assert.Equal(guest, gc.isGuest);
        Assert.True(LoadSaveController.Instance!.isMapReady);
        Assert.False(LoadSaveController.Instance.isAutoSaving && guest, "someone else's map must not be auto-saved");

        // The written stage reads back as the same map: the same top-level nodes with the same ids and poses.
        var original = MapJson.Deserialize<FullMapData>(File.ReadAllText(Sample("playable_small.json")))!;
        var written = MapJson.Deserialize<FullMapData>(File.ReadAllText(saved))!;
        // Sequences are compared, so a changed order of the top-level nodes fails as well as a
        // lost one. Nested nodes are not looked at.
        Assert.Equal(original.pref!.Select(n => n.onlyid), written.pref!.Select(n => n.onlyid));
        Assert.Equal(original.pref!.Select(n => n.p), written.pref!.Select(n => n.p));
        // The mannequin's pose is the document's whether or not the editor stood it up.
        Assert.Equal(MapJson.Serialize(original.modle), MapJson.Serialize(written.modle));
    }

    [Fact]
    public void A_map_that_does_not_build_quits_cleanly_and_writes_nothing()
    {
        string bad = Path.Combine(root, "bad.json");
        Directory.CreateDirectory(root);
        // The text is well-formed JSON; what cannot be used is the position, which is no vector.
        File.WriteAllText(bad, "{\"stid\":1,\"pref\":[{\"type\":-1,\"mod\":12,\"p\":\"not a vector\"}]}");
        string saved = Path.Combine(root, "saved.json");
        // A script must be able to tell: the run fails, with the map's reason.
        var errors = new StringWriter();
        Assert.Equal(RunOutcome.Failed, Run(errors, "--headless", "--frames", "400", "--map", bad, "--mode", "edit", "--save-to", saved));
        Assert.StartsWith("zub: the map did not load: the map document could not be built", errors.ToString());

        Assert.True(App.quitRequested, "the host was not told to exit");
        Assert.False(LoadSaveController.Instance!.isMapReady);
        Assert.IsNotType<EditModeController>(GameController.inst!.CurrentMode);
        Assert.False(File.Exists(saved));
        // The host's object must be gone once the run has returned, even after a failed load.
        Assert.Null(MobileInterface.Instance);
    }

    [WindowFact]
    public void A_guest_run_with_a_screenshot_shows_the_map()
    {
        string shot = Path.Combine(root, "map.png"), empty = Path.Combine(root, "empty.png");
        Assert.Equal(0, Run("--map", Sample("playable_small.json"), "--mode", "guest", "--frames", "120", "--screenshot", shot));
        Fresh();
        Assert.Equal(0, Run("--map", Sample("template_empty.json"), "--mode", "guest", "--frames", "120", "--screenshot", empty));

        Assert.True(PngCodec.TryDecode(File.ReadAllBytes(shot), out int w, out int h, out var map));
        Assert.True(PngCodec.TryDecode(File.ReadAllBytes(empty), out _, out _, out var bare));
        var colours = new HashSet<int>();
        int differing = 0, samples = 0;
        // Pixels are four bytes each, so this looks at every 31st pixel. As 31 does not divide
        // 1280, the sampled columns shift from row to row: row 0 ends at column 1271 and row 1
        // starts at column 22. Both pictures are read at the same offset and so must have the same
        // size.
        for (int i = 0; i < map.Length; i += 4 * 31)
        {
            colours.Add(map[i] << 16 | map[i + 1] << 8 | map[i + 2]);
            // Only the middle band, where the props stand: the frame-rate text and toasts come and go.
            int row = i / 4 / w;
            // At a height of 720 this keeps rows 108 to 540.
            if (row < h * 15 / 100 || row > h * 75 / 100) continue;
            samples++;
            // The channel differences are added up: 10 in each channel makes 30 and does not
            // count, 11 in each makes 33 and does.
            if (Math.Abs(map[i] - bare[i]) + Math.Abs(map[i + 1] - bare[i + 1]) + Math.Abs(map[i + 2] - bare[i + 2]) > 30) differing++;
        }
        Assert.Equal((1280, 720), (w, h));
        Assert.True(colours.Count > 30, $"only {colours.Count} colours: the frame looks flat");
        Assert.True(differing > 60, $"only {differing} of {samples} pixels differ from an empty map: the props are not drawn");
    }
}
