/*
 * Runs the desktop host once in map edit mode and, from a hook on the loop's end-of-frame event,
 * opens the settings, music board and portal dialogs in turn. Each family has a slot of 20 frames,
 * counted from frame 150: its item is created at the start, and its dialog is checked and
 * photographed halfway. Failures inside the loop are gathered in a list and asserted after the
 * run, when the saved pictures are decoded and a pixel near each dialog's corner is tested for the
 * dark panel colour.
 */
using Xunit;
using Zub.Desktop.Tests.Load;
using Zub.Desktop.Tests.Rendering;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop.Tests.Editor;

/// <summary>The behaviour settings, music board and portal dialogs open over a selected prop in a real window and are drawn.</summary>
public sealed class EditDialogWindowTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "zub-dialogs-" + Guid.NewGuid().ToString("N"));

    public EditDialogWindowTests()
    {
        HarnessRunTests.Fresh();
        Directory.CreateDirectory(root);
    }

    public void Dispose()
    {
        HarnessRunTests.Fresh();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>The item each family is opened with, what opens it past the selection, and the dialog it must show.</summary>
    private static readonly (int item, string family, Action<GameObject> open, Func<Component?> dialog)[] Families =
    {
        (EditDesktopInput.CubeItemId, "settings", prop => Seams.Get<IMoveSettings>()?.Open(prop), () => SetMovePanel.Instance),
        (1009, "musicboard", _ => { }, () => MusicBoardPanel.Instance),
        (1011, "portal", _ => { }, () => PortalPrimitivePanel.Instance),
    };

    [WindowFact]
    public void Each_dialog_family_opens_legibly_over_a_selected_prop()
    {
        var problems = new List<string>();
        var shots = new List<(string path, UIRect rect)>();
        int frame = 0;
        void Hook(GameLoop loop, DesktopOptions _)
        {
            loop.EndOfFrame += () =>
            {
                frame++;
                // The counter is 1 on the first frame. Frame 150 gives slot 0, phase 0; frame 180
                // gives slot 1, phase 10. Integer division rounds towards zero, so frames 131 to
                // 149 also give slot 0, which is why the next line tests the frame itself.
                int slot = (frame - 150) / 20, phase = (frame - 150) % 20;
                if (frame < 150 || slot >= Families.Length) return;
                var edit = GameController.inst?.EditMode;
                if (edit == null) { if (phase == 0) problems.Add("no map edit at frame " + frame); return; }
                var (item, family, open, dialog) = Families[slot];
                if (phase == 0)
                {
                    // The first slot leaves the settings dialog open, so it is closed before the
                    // next item is selected.
                    SetMovePanel.Hide();
                    edit.OnClickMenuButton(item);
                    if (edit.CurrentTarget is { } prop) open(prop);
                    else problems.Add(family + ": nothing was created");
                }
                if (phase != 10) return;
                var shown = dialog();
                if (shown == null || !shown.gameObject.activeInHierarchy) { problems.Add(family + ": its dialog is not shown"); return; }
                string path = Path.Combine(root, family + ".png");
                shots.Add((path, shown.gameObject.GetComponent<RectTransform>()!.screenRect));
                var ui = UIController.inst!.gameObject;
                (ui.GetComponent<FrameShooter>() ?? ui.AddComponent<FrameShooter>()).Shoot(path);
            };
        }
        // Three families give 150 + 60 + 10 = 220 frames, so the last check, at frame 200, leaves
        // 20 frames for its picture to be saved.
        var args = new[] { "--map", HarnessRunTests.Sample("template_empty.json"), "--mode", "edit", "--frames", (150 + 20 * Families.Length + 10).ToString(),
            "--store-dir", Path.Combine(root, "store") };
        Assert.True(DesktopOptions.TryParse(args, out var options, out var error), error);
        try { Assert.Equal(0, DesktopRunner.Run(options, onLoop: Hook)); }
        finally { Engine.Input.Reset(); }

        Assert.Empty(problems);
        // Catches a slot that ended without a recorded problem, as when edit mode is there at
        // phase 0 but gone at phase 10.
        Assert.Equal(Families.Length, shots.Count);
        foreach (var (path, rect) in shots)
        {
            Assert.True(PngCodec.TryDecode(File.ReadAllBytes(path), out int w, out int h, out var rgba), path);
            // Inside the dialog's corner the dark panel colour is drawn (decoded rows run from the bottom, as screen rects do).
            int x = (int)rect.xMin + 12, y = (int)rect.yMax - 12;
            int k = (y * w + x) * 4;
            Assert.True(k >= 0 && k + 3 < rgba.Length, $"{path}: dialog corner ({x}, {y}) is off screen {w}x{h}");
            Assert.True(rgba[k] < 80 && rgba[k + 1] < 80 && rgba[k + 2] < 90, $"{path}: no dialog drawn at ({x}, {y}): {rgba[k]},{rgba[k + 1]},{rgba[k + 2]}");
        }
    }
}
