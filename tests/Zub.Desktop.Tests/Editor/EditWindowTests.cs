using System.Numerics;
using Xunit;
using Zub.Desktop.Tests.Load;
using Zub.Desktop.Tests.Rendering;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop.Tests.Editor;

/// <summary>Map edit in a real window, driven by an --input script: a new cube shows its move gizmo and a drag on it moves the cube.</summary>
public sealed class EditWindowTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "zub-edit-" + Guid.NewGuid().ToString("N"));

    public EditWindowTests()
    {
        HarnessRunTests.Fresh();
        Directory.CreateDirectory(root);
    }

    public void Dispose()
    {
        HarnessRunTests.Fresh();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>Where the x cap of a move gizmo on a new cube is, seen by the edit camera at its start, in screenshot pixels.</summary>
    private static (Vector2 cap, Vector2 centre) HandleOnScreen()
    {
        World.Reset();
        Screen.width = DesktopRunner.WindowWidth;
        Screen.height = DesktopRunner.WindowHeight;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var aim = Quaternion.CreateFromAxisAngle(Vector3.UnitX, EditorRig.StartPitch * MathUtil.Deg2Rad);
        cam.transform.rotation = aim;
        cam.transform.position = Vector3.Transform(new Vector3(0, 0, -EditorRig.StartDistance), aim);
        var cube = new GameObject("cube");
        cube.transform.position = new Vector3(0, 0.5f, 0);
        var gizmo = GizmoEngine.Get().CreateObjectMoveGizmo();
        gizmo.Enabled = true;
        gizmo.SetTargetObject(cube);
        var cap = gizmo.HandleScreenPoint(cam, GizmoHandleId.PositiveCap(0));
        var centre = gizmo.HandleScreenPoint(cam, GizmoHandleId.Centre);
        World.Reset();
        return (new Vector2(cap.X, Screen.height - cap.Y), new Vector2(centre.X, Screen.height - centre.Y));
    }

    [WindowFact]
    public void A_new_cube_shows_its_move_gizmo_and_a_scripted_drag_moves_it()
    {
        var (cap, centre) = HandleOnScreen();
        HarnessRunTests.Fresh();
        var along = Vector2.Normalize(cap - centre);
        // The map loads in its own time: the script starts editing a few seconds of frames in.
        var lines = new List<string> { "150 key C", $"170 touch 0 down {cap.X:0.#} {cap.Y:0.#}" };
        for (int i = 1; i <= 6; i++)
        {
            var p = cap + along * (30 * i);
            lines.Add($"{170 + 2 * i} touch 0 move {p.X:0.#} {p.Y:0.#}");
        }
        lines.Add($"184 touch 0 up {cap.X:0.#} {cap.Y:0.#}");
        string script = Path.Combine(root, "edit.input");
        File.WriteAllLines(script, lines);

        string before = Path.Combine(root, "before.png"), after = Path.Combine(root, "after.png");
        GameObject? cube = null;
        Vector3 start = default;
        int frame = 0;
        void Hook(GameLoop loop, DesktopOptions _)
        {
            loop.EndOfFrame += () =>
            {
                frame++;
                if (frame != 165) return;
                cube = GameController.inst?.EditMode?.CurrentTarget;
                if (cube == null) return;
                start = cube.transform.position;
                (cube.GetComponent<FrameShooter>() ?? cube.AddComponent<FrameShooter>()).Shoot(before);
            };
        }
        var args = new[] { "--map", HarnessRunTests.Sample("template_empty.json"), "--mode", "edit", "--frames", "210",
            "--input", script, "--screenshot", after, "--store-dir", Path.Combine(root, "store") };
        Assert.True(DesktopOptions.TryParse(args, out var options, out var error), error);
        try { Assert.Equal(0, DesktopRunner.Run(options, onLoop: Hook)); }
        finally { Engine.Input.Reset(); }

        Assert.True(cube != null, "no cube was selected by frame 165: the map was not in edit mode yet");
        var end = cube!.transform.position;
        Assert.True(end.X - start.X > 1f, $"the cube went from {start} to {end}");
        Assert.Equal(start.Y, end.Y, 3);
        Assert.Equal(start.Z, end.Z, 3);

        Assert.True(PngCodec.TryDecode(File.ReadAllBytes(before), out int w, out int h, out var a));
        Assert.True(PngCodec.TryDecode(File.ReadAllBytes(after), out _, out _, out var b));
        // The gizmo's red x arrow head sits at the cap before the drag; afterwards it has gone further right.
        Assert.True(Reddish(a, w, h, cap), "no red arrow head at the x cap before the drag");
        Assert.False(Reddish(b, w, h, cap), "the arrow head did not move with the cube");
        Assert.True(Reddish(b, w, h, cap + along * 180), "no red arrow head where the drag ended");
    }

    /// <summary>Whether some pixel near a point (screenshot pixels, from the top) is the x axis' red; decoded rows run from the bottom.</summary>
    private static bool Reddish(byte[] rgba, int width, int height, Vector2 at)
    {
        for (int dy = -6; dy <= 6; dy++)
            for (int dx = -6; dx <= 6; dx++)
            {
                int x = (int)at.X + dx, y = height - 1 - ((int)at.Y + dy);
                int i = (y * width + x) * 4;
                if (i < 0 || i + 3 >= rgba.Length) continue;
                if (rgba[i] > 170 && rgba[i + 1] < 90 && rgba[i + 2] < 90) return true;
            }
        return false;
    }
}
