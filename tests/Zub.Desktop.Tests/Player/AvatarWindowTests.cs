/*
 * Draws dressed avatars in a real window and judges the result from the pixels read back. One test
 * dresses a single figure in three records, takes a picture after each and requires the pictures
 * to differ, then plays an emote and compares again. The other runs a whole guest game through
 * DesktopRunner, with a callback at the end of each frame that waits for the player to stand,
 * notes the button rectangles and starts a Grabber. The Grabber reads the screen and then quits
 * the game, so the picture and rectangles are checked after the run has returned.
 */
using System.Collections;
using System.Numerics;
using Xunit;
using Zub.Desktop.Tests.Load;
using Zub.Desktop.Tests.Rendering;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop.Tests.Player;

/// <summary>Dressed avatars in a real window, seen from the front.</summary>
public sealed class AvatarWindowTests
{
    /// <summary>
    /// Places the camera on the negative z side, looking at the origin from slightly above. The
    /// sun's direction also runs along +z and downwards, so it lights the side that the camera
    /// sees. The plain background colour matters too: the test compares a pixel with its
    /// brightness.
    /// </summary>
    private static Camera FrontCamera()
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Engine.Color(0.6f, 0.75f, 0.9f);
        camGo.transform.position = new Vector3(0, 0.2f, -3.2f);
        camGo.transform.LookAt(new Vector3(0, 0.1f, 0));
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.transform.rotation = Transform.LookRotation(Vector3.Normalize(new Vector3(0.3f, -0.6f, 1f)), Vector3.UnitY);
        return cam;
    }

    /// <summary>
    /// Writes the picture only when the environment variable names a directory. That directory must
    /// already exist, as WriteAllBytes does not create it.
    /// </summary>
    private static void Keep(Texture2D shot, string name)
    {
        var dir = Environment.GetEnvironmentVariable("ZUB_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(dir)) File.WriteAllBytes(Path.Combine(dir, name), shot.EncodeToPNG());
    }

    /// <summary>
    /// Works on a clone, so the shared default record stays as it was for later callers. Fields not
    /// set here keep their default values, which limits the differences between records to the
    /// arguments.
    /// </summary>
    private static RoleData Record(int hair, string hairColour, string skin, int cloth, int eye, int mouth, int hat, int glasses, int scarf)
    {
        var r = RoleDataVerify.DefRoleData.Clone();
        r.hId = hair; r.hCr = hairColour; r.sCr = skin; r.cloId = cloth; r.eId = eye; r.mId = mouth;
        r.hatId = hat; r.glId = glasses; r.acId = scarf; r.shoeId = RoleDataVerify.defShoeId;
        return r;
    }

    [WindowFact]
    public void ThreeRecordsGiveThreeDifferentAvatars()
    {
        using var harness = new WindowHarness();
        var cam = FrontCamera();
        // The emote sounds' owner, as the avatar scene registers it.
        Seams.Register<IEmoteSound>(new PropAndEmoteSounds());
        var stand = new GameObject("Stand");
        var figure = AvatarFigure.Build(stand.transform).GetComponent<AvatarFigure>()!;
        // The player's centre is 0.9 above its feet; the figure faces the camera (+z away from it, turned round).
        stand.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var records = new[]
        {
            Record(1, "#301818", "#FFEADA", 1, 1, 1, 0, 0, 1),
            Record(2, "#E8B64C", "#D39B72", 2, 2, 2, 1, 1, 2),
            Record(3, "#C0504D", "#F8D5B8", 3, 3, 3, 2, 2, 3),
        };
        // The same figure is dressed again for each record, with three frames drawn before its
        // picture is taken. It still wears the last record afterwards, which is why the emote is
        // compared with shots[2].
        var shots = new List<Texture2D>();
        for (int i = 0; i < records.Length; i++)
        {
            figure.Dress(records[i]);
            harness.Frames(3);
            var shot = harness.Shot();
            Keep(shot, $"avatar-{i + 1}.png");
            shots.Add(shot);
        }
        // The point lies on the figure's axis, a little above the origin. The clear colour's
        // channels average (0.6 + 0.75 + 0.9) / 3 = 0.75, or 191.25 on a scale of 255, so a
        // brightness within 5 of that would mean only background was drawn there.
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0.3f, 0));
        for (int a = 0; a < shots.Count; a++)
            for (int b = a + 1; b < shots.Count; b++)
                Assert.True(Difference(shots[a], shots[b]) > 0.01, $"records {a + 1} and {b + 1} look alike");
        // Something is drawn where the avatar stands: not the clear colour.
        Assert.True(Math.Abs(WindowHarness.Brightness(shots[0], centre.X, centre.Y) - 255 * 0.75) > 5);

        // An emote moves the figure: arms up and effects over its head.
        figure.anim!.PlayAnim(3);
        harness.Frames(30);
        var cheering = harness.Shot();
        Keep(cheering, "avatar-cheer.png");
        Assert.True(Difference(shots[2], cheering) > 0.005, "the emote did not change the picture");
    }

    private sealed class Grabber : Component
    {
        public Texture2D? shot;
        public void Grab(Action then) => StartCoroutine(Steps(then));

        private IEnumerator Steps(Action then)
        {
            // Waiting for the end of the frame means the frame is drawn before its pixels are
            // read. The callback comes last because it quits the game, and the picture must be
            // held by then.
            yield return new WaitForEndOfFrame();
            shot = Graphics.device!.ReadPixels(null);
            then();
        }
    }

    [WindowFact]
    public void Guest_play_shows_the_dressed_avatar_and_the_huds_controls_apart_and_labelled()
    {
        // The run goes through static game state, so it is cleared before the run and again in the
        // finally block, where a failed assertion cannot skip it.
        HarnessRunTests.Fresh();
        var root = Path.Combine(Path.GetTempPath(), "zub-hud-" + Guid.NewGuid().ToString("N"));
        Grabber? grabber = null;
        var rects = new List<(string name, UIRect rect)>();
        PlayerControl? seen = null;
        int standing = 0;
        void Script(GameLoop loop, DesktopOptions _)
        {
            loop.EndOfFrame += () =>
            {
                var player = GameController.inst?.PlayMode?.player as PlayerControl;
                if (player == null || !player.gameObject.activeInHierarchy || App.quitRequested || grabber != null) return;
                // Only frames on the ground raise the counter, and leaving the ground does not
                // reset it. The first 29 such frames return and the 30th goes on; from then on the
                // grabber is set, so the rectangles are collected once.
                if (!player.Character.isGrounded || ++standing < 30) return;
                seen = player;
                // Rectangles are taken while the game still runs, just before the picture is
                // requested, so that both describe the same layout. Hidden buttons and those
                // without label text are left out.
                foreach (var b in UIController.inst!.gameObject.GetComponentsInChildren<Button>(false))
                    if (b.gameObject.activeInHierarchy && b.GetComponentInChildren<Text>() is { text.Length: > 0 }) rects.Add((b.name, b.GetComponent<RectTransform>()!.screenRect));
                grabber = player.gameObject.AddComponent<Grabber>();
                grabber.Grab(App.Quit);
            };
        }
        try
        {
            // The 900 frames are an upper limit; normally the grabber ends the run earlier. If the
            // player never settles, no picture exists and the throw after the run reports it.
            var args = new[] { "--map", HarnessRunTests.Sample("playable_small.json"), "--mode", "guest", "--frames", "900", "--store-dir", Path.Combine(root, "store") };
            Assert.True(DesktopOptions.TryParse(args, out var options, out var error), error);
            Assert.Equal(0, DesktopRunner.Run(options, onLoop: Script));
        }
        finally
        {
            HarnessRunTests.Fresh();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
        var shot = grabber?.shot ?? throw new Xunit.Sdk.XunitException("guest play never stood still long enough to look at");
        Keep(shot, "guest-hud.png");
        Assert.True(seen!.HasAvatar, "the player was not dressed");
        // No chat button: the desktop plays without an online room by default.
        foreach (var needed in new[] { "JumpButton", "SetFlyButton", "ChangeViewButton", "EmoButton", "ShotButton", "RetryButton" })
            Assert.Contains(rects, r => r.name == needed);
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                // Two rectangles overlap only if they do so on both axes. The comparisons are
                // strict, so buttons that merely touch pass: with x ranges 0 to 100 and 100 to
                // 200, 100 < 100 is false.
                var (a, b) = (rects[i].rect, rects[j].rect);
                bool overlap = a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;
                Assert.False(overlap, $"{rects[i].name} and {rects[j].name} overlap");
            }
        // Each label shows: light letters on the button's own colour.
        foreach (var (name, r) in rects)
        {
            // Samples every second pixel, keeping 2 pixels off the edges. The rectangle's
            // coordinates index the picture directly, so both must use the same origin and scale.
            int light = 0, dark = 0;
            for (float y = r.yMin + 2; y < r.yMax - 2; y += 2)
                for (float x = r.xMin + 2; x < r.xMax - 2; x += 2)
                {
                    var c = shot.GetPixel((int)x, (int)y);
                    // The channels add up to at most 3, so only near-white passes: 0.9 in all
                    // three gives 2.7 and counts as light, 0.8 gives 2.4 and does not. A label
                    // needs more than five light samples, yet fewer than the rest, or a blank
                    // white button would pass.
                    if (c.r + c.g + c.b > 2.6f) light++;
                    else dark++;
                }
            Assert.True(light > 5 && dark > light, $"{name}: {light} light and {dark} other pixels");
        }
    }

    /// <summary>Share of sampled pixels whose colour differs noticeably.</summary>
    private static double Difference(Texture2D a, Texture2D b)
    {
        // Samples one pixel in sixteen, on a grid sized by the first picture, so both pictures
        // must have the same size. A pixel differs when its channel differences add up to more
        // than 0.1: 0.05 + 0.04 + 0.02 = 0.11 counts, while slight shading noise does not.
        int differ = 0, n = 0;
        for (int y = 0; y < a.height; y += 4)
            for (int x = 0; x < a.width; x += 4)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                n++;
                if (MathF.Abs(p.r - q.r) + MathF.Abs(p.g - q.g) + MathF.Abs(p.b - q.b) > 0.1f) differ++;
            }
        return differ / (double)n;
    }
}
