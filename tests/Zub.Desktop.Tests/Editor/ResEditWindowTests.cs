/*
 * Starts the desktop host in two ways and looks at resource editing through a callback run at the
 * end of each frame. One test opens the preview of a material file and counts wood-coloured
 * pixels; the other steps from creating a prop to the pack panel and checks both panels by state
 * and by a corner pixel. Both share Run, which adds the store folder, counts the frames and
 * requires exit code 0. The callbacks store problems, rectangles and pictures in local variables,
 * and the tests assert on them after the loop has ended.
 */
using Xunit;
using Zub.Desktop.Tests.Load;
using Zub.Desktop.Tests.Rendering;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop.Tests.Editor;

/// <summary>The resource preview scene and the resource editor's panels in a real window, through the desktop host.</summary>
public sealed class ResEditWindowTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "zub-resedit-" + Guid.NewGuid().ToString("N"));

    public ResEditWindowTests()
    {
        HarnessRunTests.Fresh();
        Directory.CreateDirectory(root);
    }

    public void Dispose()
    {
        HarnessRunTests.Fresh();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Climbs from the folder of the test binaries towards the drive root until content/materials
    /// holds the file, so the test does not depend on how deep the build output lies.
    /// </summary>
    private static string Material(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "materials", name);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("content/materials/" + name);
    }

    private static (int w, int h, byte[] rgba) Png(string path)
    {
        Assert.True(PngCodec.TryDecode(File.ReadAllBytes(path), out int w, out int h, out var rgba), path);
        return (w, h, rgba);
    }

    /// <summary>Pixels of a warm wood colour (red well above blue): the sample table, not the grey-blue backdrop or the blue buttons.</summary>
    private static int Wood((int w, int h, byte[] rgba) png)
    {
        int n = 0;
        // Red must lead blue by more than 40 and also exceed green. A pixel of (150, 110, 70)
        // counts, since 150 - 70 = 80; (90, 100, 120) does not.
        for (int k = 0; k + 3 < png.rgba.Length; k += 4)
            if (png.rgba[k] - png.rgba[k + 2] > 40 && png.rgba[k] > png.rgba[k + 1]) n++;
        return n;
    }

    private void Run(string[] args, Action<int> onFrame)
    {
        int frame = 0;
        // The counter is raised before the call, so the callback sees 1 on the first frame.
        void Hook(GameLoop loop, DesktopOptions _) => loop.EndOfFrame += () => onFrame(++frame);
        Assert.True(DesktopOptions.TryParse(args.Concat(new[] { "--store-dir", Path.Combine(root, "store") }).ToArray(), out var options, out var error), error);
        try { Assert.Equal(0, DesktopRunner.Run(options, onLoop: Hook)); }
        finally { Engine.Input.Reset(); }
    }

    private static void Shoot(Component on, string path) =>
        (on.gameObject.GetComponent<FrameShooter>() ?? on.gameObject.AddComponent<FrameShooter>()).Shoot(path);

    [WindowFact]
    public void The_avatar_host_opens_the_preview_of_a_material_standing_at_the_origin()
    {
        string shot = Path.Combine(root, "preview.png");
        string problem = "";
        Run(new[] { "--avatar-host", "--entry", "2", "--map-doc", Material("table.json"), "--frames", "100" }, frame =>
        {
            // One check late in the run: the build has 89 frames to finish, and the picture has
            // the last ten to be saved.
            if (frame != 90) return;
            if (ResPreviewCtr.Instance is not { Built: { } built } ctr) { problem = "nothing built by frame 90"; return; }
            if (built.transform.position != System.Numerics.Vector3.Zero) problem = "built at " + built.transform.position;
            Shoot(ctr, shot);
        });
        Assert.Equal("", problem);
        Assert.True(Wood(Png(shot)) > 2000, "the table is not drawn");
    }

    [WindowFact]
    public void Resource_edit_shows_its_picker_the_look_panels_of_a_new_prop_and_the_pack_panel()
    {
        string created = Path.Combine(root, "created.png"), packing = Path.Combine(root, "pack.png");
        var problems = new List<string>();
        // Filled in at frames 140 and 180, and read after the run to find the pixel to test in
        // each picture.
        UIRect colours = default, packPanel = default;
        Run(new[] { "--map", HarnessRunTests.Sample("template_empty.json"), "--map-type", "2", "--mode", "edit", "--frames", "200" }, frame =>
        {
            var gc = GameController.inst;
            var res = gc?.ResEditMode;
            var panel = UIController.inst?.resEditPanel?.gameObject.GetComponent<ResBasicEditPanel>();
            if (frame == 120)
            {
                // Both resource edit and its panel must exist, and that mode must be the current
                // one; otherwise no prop is created.
                if (res == null || panel == null || !ReferenceEquals(gc!.CurrentMode, res)) { problems.Add("not in resource edit at frame 120"); return; }
                if (panel.primitivePanel!.buttons.Count != GameConsts.resItemIds.Count) problems.Add("picker has " + panel.primitivePanel.buttons.Count + " buttons");
                var table = res.CreatePrimitive(24)!;
                // Set before the picture at frame 140, so the prop is seen stretched to 3 by 0.3
                // by 2 and with the material chosen on the next line.
                table.transform.localScale = new System.Numerics.Vector3(3, 0.3f, 2);
                res.SetMaterial(null, 2);
            }
            if (frame == 140 && panel != null)
            {
                if (!panel.colorPanel!.gameObject.activeInHierarchy) problems.Add("the colour picker is not shown for a new primitive");
                colours = panel.colorPanel.gameObject.GetComponent<RectTransform>()!.screenRect;
                Shoot(panel, created);
            }
            // The switch gets twenty frames to take effect before the panels are examined at frame
            // 180.
            if (frame == 160) gc?.ToPackMode();
            if (frame == 180 && UIController.inst?.packPanel is PackPanel pack)
            {
                // Exactly one of the two panels may show: the pack panel active and the edit panel
                // hidden.
                if (!pack.IsActive || panel!.gameObject.activeInHierarchy) problems.Add("pack mode does not swap the panels");
                packPanel = pack.gameObject.GetComponent<RectTransform>()!.screenRect;
                Shoot(pack, packing);
            }
        });
        Assert.Empty(problems);
        // If a step above was skipped, its picture does not exist and reading it fails here, even
        // when no problem was recorded.
        foreach (var (path, rect) in new[] { (created, colours), (packing, packPanel) })
        {
            var (w, h, rgba) = Png(path);
            // Twelve pixels in from the left and down from the top. Rows are counted from the
            // bottom, so moving down means subtracting from yMax.
            int x = (int)rect.xMin + 12, y = (int)rect.yMax - 12;
            int k = (y * w + x) * 4;
            Assert.True(k >= 0 && k + 3 < rgba.Length, $"{path}: panel corner ({x}, {y}) is off screen {w}x{h}");
            Assert.True(rgba[k] < 80 && rgba[k + 1] < 80 && rgba[k + 2] < 90, $"{path}: no panel drawn at ({x}, {y}): {rgba[k]},{rgba[k + 1]},{rgba[k + 2]}");
        }
    }
}
