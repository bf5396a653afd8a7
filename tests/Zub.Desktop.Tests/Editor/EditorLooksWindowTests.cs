/*
 * Drives one editor session through a fixed timetable of frames and checks two layouts by geometry
 * and hit testing instead of by pixels. At frame 150 a cube is created and its settings dialog
 * opened, and at 165 the transform buttons are compared with the dialog's rectangle. At 175 the
 * dialog is closed and the cover framing started, and at 190 a raycast at the centre of each
 * framing button must reach that button. Problems are gathered in the hook and asserted after the
 * run, and two pictures are left for viewing.
 */
using Xunit;
using Zub.Desktop.Tests.Load;
using Zub.Desktop.Tests.Rendering;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop.Tests.Editor;

/// <summary>
/// The map editor in a real window with a selected cube: the settings dialog hides the prop's transform
/// buttons it opens over (none peeks out at its edges or draws over it), and the cover's framing shows its buttons clear of
/// the frame. The pictures are kept in <see cref="ShotDir"/>.
/// </summary>
public sealed class EditorLooksWindowTests : IDisposable
{
    /// <summary>
    /// Lies beside the test binaries and not under root, so Dispose does not delete the pictures.
    /// </summary>
    public static readonly string ShotDir = Path.Combine(AppContext.BaseDirectory, "shots");
    private readonly string root = Path.Combine(Path.GetTempPath(), "zub-looks-" + Guid.NewGuid().ToString("N"));

    public EditorLooksWindowTests()
    {
        HarnessRunTests.Fresh();
        Directory.CreateDirectory(root);
        Directory.CreateDirectory(ShotDir);
    }

    public void Dispose()
    {
        HarnessRunTests.Fresh();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private static bool Overlaps(UIRect a, UIRect b) => a.xMin < b.xMax - 1 && b.xMin < a.xMax - 1 && a.yMin < b.yMax - 1 && b.yMin < a.yMax - 1;

    /// <summary>
    /// Has no tolerance, unlike Overlaps: a shared edge still counts as inside, but any part beyond
    /// it does not.
    /// </summary>
    private static bool Inside(UIRect a, UIRect b) => a.xMin >= b.xMin && a.xMax <= b.xMax && a.yMin >= b.yMin && a.yMax <= b.yMax;

    [WindowFact]
    public void The_settings_dialog_leaves_no_edit_button_peeking_out_and_the_cover_frame_keeps_its_buttons_clear()
    {
        var problems = new List<string>();
        int frame = 0;
        void Hook(GameLoop loop, DesktopOptions _)
        {
            loop.EndOfFrame += () =>
            {
                frame++;
                var edit = GameController.inst?.EditMode;
                var panels = UIController.inst?.editPanel as BasicEditPanel;
                // The steps below are tied to exact frame numbers, so a step whose frame passes
                // while edit mode or the panel is absent is not made up later.
                if (frame < 150 || edit == null || panels == null) return;
                if (frame == 150)
                {
                    edit.OnClickMenuButton(EditDesktopInput.CubeItemId);
                    Seams.Get<IMoveSettings>()?.Open(edit.CurrentTarget);
                }
                if (frame == 165)
                {
                    var dialog = SetMovePanel.Instance;
                    if (dialog == null || !dialog.gameObject.activeInHierarchy) { problems.Add("the settings dialog is not shown"); return; }
                    var box = dialog.GetComponent<RectTransform>()!.screenRect;
                    // The prop's transform buttons (steps, remove, lock...) stand where the dialog opens.
                    foreach (var b in panels.transformPanel!.GetComponentsInChildren<Button>().Where(b => b.gameObject.activeInHierarchy))
                    {
                        var r = b.GetComponent<RectTransform>()!.screenRect;
                        // A button wholly under the dialog or wholly clear of it passes; one that
                        // straddles the edge is a problem. Against a dialog spanning 100 to 500
                        // across, at a height within it, a button at 150 to 200 passes and one at
                        // 480 to 520 fails.
                        if (Overlaps(r, box) && !Inside(r, box))
                            problems.Add($"{b.name} \"{b.GetComponentInChildren<Text>()?.text}\" peeks out at the settings dialog's edge: {r} against {box}");
                    }
                    panels.gameObject.AddComponent<FrameShooter>().Shoot(Path.Combine(ShotDir, "editor_settings.png"));
                }
                if (frame == 175)
                {
                    // The dialog is closed before the framing starts, so that it cannot be what
                    // the raycast at frame 190 meets.
                    SetMovePanel.Hide();
                    ((MenuPanel)UIController.inst!.menuPanel!).ScreenShotSelect(false);
                }
                if (frame == 190)
                {
                    // The framing's own buttons stand clear of the frame, and nothing is drawn over them.
                    var shots = panels.screenShotPanel!;
                    foreach (var b in new[] { shots.btn!, shots.backBtn! })
                    {
                        // The hit may be a child of the button, such as its label, hence the test
                        // on the transform's ancestry. Hitting nothing at all is a problem too.
                        var hit = EventSystem.Raycast(b.GetComponent<RectTransform>()!.screenRect.center);
                        if (hit == null || !hit.transform.IsChildOf(b.transform)) problems.Add($"the framing's {b.name} is covered by {hit?.name}");
                    }
                    shots.gameObject.AddComponent<FrameShooter>().Shoot(Path.Combine(ShotDir, "editor_cover_frame.png"));
                }
            };
        }
        // Ends ten frames after the last step, which gives the coroutine started at frame 190 time
        // to save its picture.
        var args = new[] { "--map", HarnessRunTests.Sample("template_empty.json"), "--mode", "edit", "--frames", "200",
            "--store-dir", Path.Combine(root, "store") };
        Assert.True(DesktopOptions.TryParse(args, out var options, out var error), error);
        try { Assert.Equal(0, DesktopRunner.Run(options, onLoop: Hook)); }
        finally { Engine.Input.Reset(); }
        Assert.Empty(problems);
        Assert.True(File.Exists(Path.Combine(ShotDir, "editor_cover_frame.png")));
    }
}
