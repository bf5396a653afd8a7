using System.Collections;
using System.Numerics;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop.Tests.Player;

/// <summary>What a scripted guest does in a real window: walk as the stick would, tap through the touch road, decline the light offer.</summary>
internal static class GuestDriver
{
    /// <summary>Where the window tests of guest play keep their pictures for a look.</summary>
    public static readonly string ShotDir = Path.Combine(AppContext.BaseDirectory, "shots");

    public static PlayerControl? Player => GameController.inst?.PlayMode?.player as PlayerControl;

    /// <summary>Runs a coroutine on the player's object.</summary>
    public sealed class Driver : Component
    {
        public void Run(IEnumerator steps) => StartCoroutine(steps);
    }

    /// <summary>Walks the player as the stick would, until it stands within <paramref name="near"/> of the target.</summary>
    public static IEnumerator WalkTo(Vector3 target, float near = 1.6f, int maxFrames = 900)
    {
        var player = Player!;
        for (int i = 0; i < maxFrames; i++)
        {
            var to = target - player.transform.position;
            to.Y = 0;
            if (to.Length() < near) break;
            var dir = Vector3.Normalize(to);
            player.Move(new Vector2(Vector3.Dot(dir, player.transform.right), Vector3.Dot(dir, player.transform.forward)) * 100f);
            yield return null;
        }
        player.Move(Vector2.Zero);
    }

    /// <summary>Taps a button at its rectangle's centre through the touch road.</summary>
    public static IEnumerator Tap(ScriptedTouchSource touches, Button button, int finger = 6)
    {
        touches.Down(finger, button.GetComponent<RectTransform>()!.screenRect.center);
        yield return null;
        yield return null;
        touches.Up(finger);
        yield return null;
    }

    /// <summary>The virtual display is slow, so the game offers to switch the lights off: a player declines.</summary>
    public static IEnumerator DeclineLightOffer(ScriptedTouchSource touches)
    {
        if (CloseLightPanel.Instance is { } offer && offer.BG is { activeInHierarchy: true } && offer.quitBtn is { } no)
            yield return Tap(touches, no);
    }

    /// <summary>Waits until the player has stood on the ground for some frames.</summary>
    public static IEnumerator Settle()
    {
        var player = Player!;
        for (int standing = 0; standing < 20; standing++)
        {
            while (!player.Character.isGrounded) yield return null;
            yield return null;
        }
    }

    /// <summary>
    /// Plays a sample map as a guest in a real window for at most <paramref name="frames"/> frames:
    /// each frame's end hands the loop to <paramref name="atFrameEnd"/>, and once the player stands
    /// in the map <paramref name="steps"/> runs on it (they end the run with <see cref="App.Quit"/>).
    /// </summary>
    public static void PlayAsGuest(string map, string storeDir, int frames, ScriptedTouchSource touches, Func<IEnumerator> steps, Action? atFrameEnd = null)
    {
        bool started = false;
        void Script(GameLoop loop, DesktopOptions _)
        {
            loop.InputPhase += () => Engine.Input.Source = touches;
            loop.EndOfFrame += () =>
            {
                atFrameEnd?.Invoke();
                var player = Player;
                if (started || player == null || !player.gameObject.activeInHierarchy || App.quitRequested) return;
                started = true;
                player.gameObject.AddComponent<Driver>().Run(steps());
            };
        }
        try
        {
            var args = new[] { "--map", Load.HarnessRunTests.Sample(map), "--mode", "guest", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--store-dir", storeDir };
            Xunit.Assert.True(DesktopOptions.TryParse(args, out var options, out var error), error);
            Xunit.Assert.Equal(0, DesktopRunner.Run(options, onLoop: Script));
        }
        finally
        {
            Engine.Input.Reset();
        }
    }

    /// <summary>At the end of the frame, keeps the screen under <paramref name="name"/> and hands its pixels (origin bottom-left) on.</summary>
    public static IEnumerator Shot(string name, Action<Texture2D>? look = null)
    {
        yield return new WaitForEndOfFrame();
        Directory.CreateDirectory(ShotDir);
        var screen = Graphics.device?.ReadPixels(null);
        if (screen == null) yield break;
        File.WriteAllBytes(Path.Combine(ShotDir, name), screen.EncodeToPNG());
        look?.Invoke(screen);
    }
}
