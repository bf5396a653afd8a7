/*
 * Runs the desktop program on a small map and proves that a scripted drag both moves the player
 * and changes the picture. The test hands Script to DesktopRunner.Run, which hooks the loop's
 * input and end-of-frame events; the end-of-frame handler is a small state machine held in the
 * captured locals standing and walking. Shooter saves one picture before the walk and one after
 * it, and the second save ends the run. Positions and pictures are compared only once the loop has
 * returned.
 */
using System.Collections;
using System.Numerics;
using Xunit;
using Zub.Desktop.Tests.Load;
using Zub.Desktop.Tests.Rendering;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop.Tests.Player;

/// <summary>Guest play of a sample map in a real window, walked by a scripted finger on the joystick.</summary>
public sealed class GuestWalkWindowTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "zub-walk-" + Guid.NewGuid().ToString("N"));

    public GuestWalkWindowTests()
    {
        HarnessRunTests.Fresh();
        Directory.CreateDirectory(root);
    }

    public void Dispose()
    {
        HarnessRunTests.Fresh();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>Saves the screen at the end of the frame it is started in, before the frame is shown.</summary>
    private sealed class Shooter : Component
    {
        public void Shoot(string path, Action? then = null) => StartCoroutine(Steps(path, then));

        private static IEnumerator Steps(string path, Action? then)
        {
            yield return new WaitForEndOfFrame();
            Screenshot.SaveScreen(path);
            then?.Invoke();
        }
    }

    [WindowFact]
    public void A_scripted_walk_in_guest_play_moves_the_players_view()
    {
        string first = Path.Combine(root, "first.png"), walked = Path.Combine(root, "walked.png");
        var touches = new ScriptedTouchSource();
        // A walking value of -1 means the finger is not down yet; from 0 on it counts frames since
        // the touch began.
        int standing = 0, walking = -1;
        Vector3 start = default, end = default;
        void Script(GameLoop loop, DesktopOptions _)
        {
            loop.InputPhase += () => Engine.Input.Source = touches; // after the window's own poll set-up
            loop.EndOfFrame += () =>
            {
                var player = GameController.inst?.PlayMode?.player as PlayerControl;
                if (player == null || !player.gameObject.activeInHierarchy || App.quitRequested) return;
                var shooter = player.GetComponent<Shooter>() ?? player.gameObject.AddComponent<Shooter>();
                if (walking < 0)
                {
                    // The first test short-circuits, so only grounded frames count: the walk
                    // starts on the 20th, when the player has landed.
                    if (!player.Character.isGrounded || ++standing < 20) return;
                    walking = 0;
                    start = player.transform.position;
                    shooter.Shoot(first);
                    touches.Down(1, new Vector2(200, 200));
                    return;
                }
                walking++;
                // The finger goes down first and moves two frames later, so the drag is (30, 120)
                // from where it landed.
                if (walking == 2) touches.Move(1, new Vector2(230, 320)); // forward and a little right
                if (walking == 120)
                {
                    end = player.transform.position;
                    // Quitting is passed as the follow-up, so the run cannot end before the second
                    // picture is written.
                    shooter.Shoot(walked, App.Quit);
                }
            };
        }
        try
        {
            var args = new[] { "--map", HarnessRunTests.Sample("playable_small.json"), "--mode", "guest", "--frames", "1500",
                "--store-dir", Path.Combine(root, "store") };
            Assert.True(DesktopOptions.TryParse(args, out var options, out var error), error);
            Assert.Equal(0, DesktopRunner.Run(options, onLoop: Script));
        }
        finally
        {
            // Input is static, so the scripted source is dropped even when an assertion throws.
            Engine.Input.Reset();
        }

        Assert.True(File.Exists(first) && File.Exists(walked), "the walk did not get to both pictures");
        // Height is left out, so a fall alone cannot pass for a walk.
        Assert.True(Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(end.X, end.Z)) > 2f, $"walked from {start} to {end}");
        Assert.True(PngCodec.TryDecode(File.ReadAllBytes(first), out int w, out int h, out var a));
        Assert.True(PngCodec.TryDecode(File.ReadAllBytes(walked), out _, out _, out var b));
        int differing = 0, samples = 0;
        // Four bytes a pixel, every 37th pixel; i / 4 / w turns the byte offset back into a row
        // counted from the top.
        for (int i = 0; i < a.Length; i += 4 * 37)
        {
            int row = i / 4 / w;
            if (row < h * 15 / 100) continue; // the frame-rate text
            samples++;
            if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 30) differing++;
        }
        Assert.True(differing > samples / 20, $"only {differing} of {samples} samples changed");
    }
}
