/*
 * Walks seven edit panels and dialogs through one run of the desktop host, giving each a 20-frame
 * slot from frame 150. The end-of-frame hook selects a new item at the start of a slot; halfway
 * through, it checks that the family's panel is showing, compares the rectangles of the visible
 * panels pair by pair, and takes a picture. Problems and picture paths are collected in lists
 * shared with the test body, which asserts on them once the loop has ended. The rectangle helpers
 * are also used by the material store's window tests.
 */
using Xunit;
using Zub.Desktop.Tests.Load;
using Zub.Desktop.Tests.Rendering;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop.Tests.Editor;

/// <summary>Each family of edit panels and dialogs opens over a selected prop in a real window, clear of the other panels and drawn.</summary>
public sealed class EditPanelWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the folder, with its random suffix, is not
    /// shared between tests or runs.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "zub-panels-" + Guid.NewGuid().ToString("N"));

    public EditPanelWindowTests()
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
    /// The item each family is opened with, and the panel it must show. The dialogs (settings, music
    /// board, portal) open over the panels by design and are kept out of the overlap check.
    /// </summary>
    private static readonly (int item, string family, Func<BasicEditPanel, Component?> panel)[] Families =
    {
        (12, "colour", p => p.colorPanel),
        (1005, "pointlight", p => p.pointLightPanel),
        (1006, "spotlight", p => p.spotLightPanel),
        (1010, "text", p => p.textInputPanel),
        (12, "settings", _ => SetMovePanel.Instance),
        (1009, "musicboard", _ => MusicBoardPanel.Instance),
        (1011, "portal", _ => PortalPrimitivePanel.Instance),
    };

    /// <summary>What opens a family's dialog past the selection.</summary>
    private static void Open(string family, GameObject? prop)
    {
        // Runs in every slot, so the settings dialog opened by one family does not stay up during
        // the next.
        SetMovePanel.Hide();
        if (family == "settings") Seams.Get<IMoveSettings>()?.Open(prop);
    }

    internal static UIRect Rect(Component c) => c.gameObject.GetComponent<RectTransform>()!.screenRect;

    /// <summary>
    /// Allows one unit of overlap, so panels that merely touch or round into each other pass. With
    /// a spanning 0 to 100 across, a b starting at 99 does not overlap (99 &lt; 99 is false), while
    /// one starting at 98 does if they also meet vertically.
    /// </summary>
    internal static bool Overlap(UIRect a, UIRect b) => a.xMin < b.xMax - 1 && b.xMin < a.xMax - 1 && a.yMin < b.yMax - 1 && b.yMin < a.yMax - 1;

    /// <summary>The shown panels' rectangles, by name.</summary>
    private static List<(string name, UIRect rect)> Shown(BasicEditPanel p)
    {
        var list = new List<(string, UIRect)>();
        // Panels that are missing or hidden are left out, so the list holds what is on screen at
        // the moment of the call.
        void Add(string name, Component? c)
        {
            if (c != null && c.gameObject.activeInHierarchy) list.Add((name, Rect(c)));
        }
        Add("picker", p.primitivePanel);
        Add("colour", p.colorPanel);
        Add("material", p.materialPanel);
        Add("tiling", p.tilePanel);
        Add("sky", p.skyboxPanel);
        Add("dirlight", p.lightPanel);
        Add("pointlight", p.pointLightPanel);
        Add("spotlight", p.spotLightPanel);
        Add("text", p.textInputPanel);
        Add("grid", p.transformPanel?.background);
        Add("steps", p.transformPanel?.stepPanel);
        Add("remove", p.transformPanel?.removeButton);
        Add("store", p.resStoreButton);
        Add("play", p.playButton);
        // This entry is the button held by SetButtomPanel, not the SetMovePanel dialog that the
        // "settings" family opens.
        Add("settings", SetButtomPanel.Instance?.openViewBtn);
        Add("side", HideButtonPanel.Instance?.btn);
        return list;
    }

    [WindowFact]
    public void Each_panel_family_opens_legibly_over_a_selected_prop()
    {
        var problems = new List<string>();
        var shots = new List<(string path, UIRect rect)>();
        int frame = 0;
        void Hook(GameLoop loop, DesktopOptions _)
        {
            loop.EndOfFrame += () =>
            {
                frame++;
                int slot = (frame - 150) / 20, phase = (frame - 150) % 20;
                if (frame < 150 || slot >= Families.Length) return;
                var edit = GameController.inst?.EditMode;
                var panels = UIController.inst?.editPanel as BasicEditPanel;
                // Reported at phase 0 alone, which gives one message per slot instead of twenty.
                if (edit == null || panels == null) { if (phase == 0) problems.Add("no map edit at frame " + frame); return; }
                var (item, family, panel) = Families[slot];
                if (phase == 0)
                {
                    // The click has to come first: CurrentTarget is read right after it and handed
                    // to the settings dialog as the prop to open on.
                    edit.OnClickMenuButton(item);
                    Open(family, edit.CurrentTarget);
                }
                if (phase != 10) return;
                var shown = panel(panels);
                if (shown == null || !shown.gameObject.activeInHierarchy) { problems.Add(family + ": its panel is not shown"); return; }
                var rects = Shown(panels);
                // Starting j at i + 1 compares each pair once and keeps a panel from being
                // compared with itself.
                for (int i = 0; i < rects.Count; i++)
                    for (int j = i + 1; j < rects.Count; j++)
                        if (Overlap(rects[i].rect, rects[j].rect)) problems.Add($"{family}: {rects[i].name} overlaps {rects[j].name}");
                string path = Path.Combine(root, family + ".png");
                shots.Add((path, Rect(shown)));
                (panels.gameObject.GetComponent<FrameShooter>() ?? panels.gameObject.AddComponent<FrameShooter>()).Shoot(path);
            };
        }
        // Seven families give 150 + 140 + 10 = 300 frames, and the last check falls on frame 280.
        // Adding a family lengthens the run by itself.
        var args = new[] { "--map", HarnessRunTests.Sample("template_empty.json"), "--mode", "edit", "--frames", (150 + 20 * Families.Length + 10).ToString(),
            "--store-dir", Path.Combine(root, "store") };
        Assert.True(DesktopOptions.TryParse(args, out var options, out var error), error);
        try { Assert.Equal(0, DesktopRunner.Run(options, onLoop: Hook)); }
        finally { Engine.Input.Reset(); }

        Assert.Empty(problems);
        // A slot that lost edit mode between its two phases records no problem, but it shows up
        // here as a missing picture.
        Assert.Equal(Families.Length, shots.Count);
        foreach (var (path, rect) in shots)
        {
            Assert.True(PngCodec.TryDecode(File.ReadAllBytes(path), out int w, out int h, out var rgba), path);
            // Inside the panel's corner the dark panel colour is drawn (decoded rows run from the bottom, as screen rects do).
            int x = (int)rect.xMin + 12, y = (int)rect.yMax - 12;
            // Four bytes per pixel, row after row: in a picture 1000 wide, the point (112, 588)
            // starts at (588 * 1000 + 112) * 4 = 2352448.
            int k = (y * w + x) * 4;
            Assert.True(k >= 0 && k + 3 < rgba.Length, $"{path}: panel corner ({x}, {y}) is off screen {w}x{h}");
            Assert.True(rgba[k] < 80 && rgba[k + 1] < 80 && rgba[k + 2] < 90, $"{path}: no panel drawn at ({x}, {y}): {rgba[k]},{rgba[k + 1]},{rgba[k + 2]}");
        }
    }
}
