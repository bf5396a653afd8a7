using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Newtonsoft.Json.Linq;
using Xunit;
using Zub.Desktop.Tests.Load;
using Zub.Desktop.Tests.Rendering;
using Zub.Desktop.Tests.Run;
using Zub.Engine;
using Zub.Game;
using Zub.RoomService.Hosting;

namespace Zub.Desktop.Tests.Online;

/// <summary>
/// Two games in one room: Bob's window runs in this process (its host starts the room service) and
/// Alice's game is a second process whose scripted touches use her HUD the way a player would.
/// What Bob's window shows of Alice is checked on its scene and its screenshot.
/// </summary>
public sealed class TwoWindowsTests : IDisposable
{
    // An outer bound only: on a busy machine the software-rendered window runs at a few frames a second.
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(10);
    private readonly string root = Path.Combine(Path.GetTempPath(), "zub-two-windows-" + Guid.NewGuid().ToString("N"));

    public TwoWindowsTests()
    {
        HarnessRunTests.Fresh();
        Directory.CreateDirectory(root);
    }

    public void Dispose()
    {
        HarnessRunTests.Fresh();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>Saves the screen at the end of the frame it is started in.</summary>
    private sealed class Shooter : Component
    {
        public void Shoot(string path, Action then) => StartCoroutine(Steps(path, then));

        private static IEnumerator Steps(string path, Action then)
        {
            yield return new WaitForEndOfFrame();
            Screenshot.SaveScreen(path);
            then();
        }
    }

    /// <summary>The sample map with a wide trap across the way forward from the spawn points.</summary>
    private string TrapMap()
    {
        var doc = JObject.Parse(File.ReadAllText(HarnessRunTests.Sample("playable_small.json")));
        ((JArray)doc["pref"]!).Add(JObject.Parse("""
            {"onlyid":"900","diyId":"","type":-1,"mod":1021,"p":"1.0000, 0.0000, -5.5000","r":"0.0000, 0.0000, 0.0000","s":"8.0000, 1.0000, 1.0000","attr":[{"k":16,"v":"{}"}],"prims":[]}
            """));
        string path = Path.Combine(root, "trap_square.json");
        File.WriteAllText(path, doc.ToString(Newtonsoft.Json.Formatting.None));
        return path;
    }

    private static Vector2 ScriptPoint(GameObject go)
    {
        var c = go.GetComponent<RectTransform>()!.screenRect.center;
        return new Vector2(c.X, Screen.height - c.Y);
    }

    private static string P(Vector2 v) => v.X.ToString("0", CultureInfo.InvariantCulture) + " " + v.Y.ToString("0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Alice's session, repeated so it does not depend on how long her entry takes: a short flight (the fly
    /// button turns flight on, and in the same place off), chat, then a walk into the trap. Each round
    /// has all of it, so the test ends after the first round Bob sees, however slowly her frames go.
    /// </summary>
    private static string AliceScript(Vector2 chat, Vector2 stick, Vector2 fly)
    {
        var s = new StringBuilder();
        var forward = stick - new Vector2(0, 90);
        for (int k = 0; k < 8; k++)
        {
            int b = 360 + k * 720;
            // The flight comes first: the keyboard prompt the chat opens may still be up a few frames after
            // Enter, and a fly tap it swallowed would leave her flying over the trap in every later round.
            s.AppendLine($"{b} touch 0 down {P(fly)}").AppendLine($"{b + 3} touch 0 up {P(fly)}");
            s.AppendLine($"{b + 60} touch 0 down {P(fly)}").AppendLine($"{b + 63} touch 0 up {P(fly)}");
            s.AppendLine($"{b + 100} touch 0 down {P(chat)}").AppendLine($"{b + 103} touch 0 up {P(chat)}");
            s.AppendLine($"{b + 120} text hello bob").AppendLine($"{b + 124} key Enter");
            s.AppendLine($"{b + 200} touch 1 down {P(stick)}").AppendLine($"{b + 203} touch 1 move {P(forward)}").AppendLine($"{b + 470} touch 1 up {P(forward)}");
        }
        return s.ToString();
    }

    private static bool Banner(string name, string content) =>
        RoomChatPanel.Instance is { } b && b.gameObject.activeInHierarchy && b.m_PlayerName!.text == name && b.m_ChatContent!.text == content
        && b.m_ChatContent.color.a > 0f;

    [WindowFact]
    public void Alices_chat_trap_walk_flight_look_and_name_show_in_bobs_window()
    {
        int port = FreePorts.PickPair();
        string store = Path.Combine(root, "store"), map = TrapMap(), chatShot = Path.Combine(root, "bob-chat.png");
        var look = new RoleData { hId = 2, hCr = "#2060E0", eId = 3 };
        // Both saved their avatars in earlier runs under the host's default name; each plays under the name it brings now.
        using (var s = new HostStore(Path.Combine(store, "host.db")))
        {
            s.SetAvatar(new SyncPlayerInfo { uid = "alice", nick = "桌面玩家", imageJson = RoleDataText.ToJson(look), initialized = 1 });
            s.SetAvatar(new SyncPlayerInfo { uid = "bob", nick = "桌面玩家", imageJson = RoleDataText.ToJson(new RoleData { hId = 1 }), initialized = 1 });
        }

        ProgramProcess? alice = null;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        bool chatSeen = false, trapSeen = false, walked = false, flew = false, shot = false;
        float moved = 0;
        Vector3? first = null;
        string? failure = null, hud = "Bob is not in the room";
        OtherPlayerCtr? puppet = null;
        UIRect bannerRect = default;
        void Script(GameLoop loop, DesktopOptions opts)
        {
            loop.EndOfFrame += () =>
            {
                if (App.quitRequested) return;
                if (watch.Elapsed > Limit)
                {
                    var last = RoomChatPanel.Instance;
                    failure = $"timed out: chat {chatSeen}, trap {trapSeen}, walked {walked} ({moved:0.0}), flew {flew}; {hud}; banner {last?.m_PlayerName?.text}: {last?.m_ChatContent?.text}";
                    App.Quit();
                    return;
                }
                var bob = GameController.inst?.CurrentMode is PlayModeController mode ? mode.player as PlayerControl : null;
                if (bob == null || !bob.gameObject.activeInHierarchy || ClientMgr.Instance?.Room is not OnlineRoomClient room || !room.InRoom) return;
                if (alice == null)
                {
                    // Alice's window is the same size and HUD as this one: her script taps where this HUD's buttons are.
                    var panel = (PlayPanel)UIController.inst!.playPanel!;
                    var (chat, stick, fly) = (panel.chatButton?.gameObject, GameObject.Find("JoyStick"), GameObject.Find("SetFlyButton"));
                    // The play controls show a frame or so after the player: Alice starts once all she taps are on screen.
                    hud = $"HUD controls shown: chat {chat != null}, JoyStick {stick != null}, SetFlyButton {fly != null}";
                    if (chat == null || stick == null || fly == null) return;
                    string script = Path.Combine(root, "alice.input");
                    File.WriteAllText(script, AliceScript(ScriptPoint(chat), ScriptPoint(stick), ScriptPoint(fly)));
                    alice = new ProgramProcess(ProgramProcess.Program, root, "--headless", "--mode", "play", "--room-mode", "0", "--uid", "alice", "--nick", "Alice",
                        "--map", map, "--store-dir", store, "--room-port", port.ToString(CultureInfo.InvariantCulture), "--no-room-service", "--input", script);
                    return;
                }
                if (puppet == null && room.OtherPlayers.TryGetValue("alice", out var p)) puppet = p;
                if (puppet == null || puppet.IsDestroyed) return;
                var anim = puppet.GetComponentInChildren<Animator>(true)!;
                if (puppet.TryGetTarget(out _, out _))
                {
                    first ??= puppet.transform.position;
                    moved = Math.Max(moved, Vector3.Distance(first.Value, puppet.transform.position));
                }
                walked |= anim.GetBool("IsMoving") && moved > 1.5f;
                flew |= anim.GetBool("IsFlying");
                trapSeen |= Banner("Alice", ClientMgr.TrapText);
                if (!chatSeen && Banner("Alice", "hello bob"))
                {
                    chatSeen = true;
                    bannerRect = RoomChatPanel.Instance!.GetComponent<RectTransform>()!.screenRect;
                    bob.gameObject.AddComponent<Shooter>().Shoot(chatShot, () => shot = true);
                }
                if (chatSeen && shot && trapSeen && walked && flew) App.Quit();
            };
        }
        try
        {
            var args = new[] { "--map", map, "--mode", "play", "--room-mode", "0", "--uid", "bob", "--nick", "Bob", "--store-dir", store,
                "--room-port", port.ToString(CultureInfo.InvariantCulture), "--frames", "40000" };
            Assert.True(DesktopOptions.TryParse(args, out var options, out var error), error);
            Assert.Equal(0, DesktopRunner.Run(options, onLoop: Script));
            Assert.True(failure == null, failure + "\n" + alice?.Output + alice?.Errors);

            // Alice's puppet wears her own avatar from the shared store and carries her name; Bob's own figure carries his.
            var figure = puppet!.transform.Find("Player")!.gameObject;
            var worn = figure.GetComponentInChildren<RoleController>(true)!.customRoleData;
            Assert.Equal((look.hId, look.hCr, look.eId), (worn.hId, worn.hCr, worn.eId));
            Assert.Equal("Alice", AvatarTags.Nick(figure)!.text);
            Assert.True(AvatarTags.Nick(figure)!.gameObject.activeInHierarchy);
            var own = (GameController.inst!.PlayMode!.player as PlayerControl)!.Model!.gameObject;
            Assert.Equal("Bob", AvatarTags.Nick(own)!.text);
        }
        finally
        {
            Engine.Input.Reset();
            alice?.Dispose();
        }

        // The screenshot of Bob's window shows the banner: bright text on its dark strip.
        Assert.True(PngCodec.TryDecode(File.ReadAllBytes(chatShot), out int w, out int h, out var px));
        int lit = 0, dark = 0;
        // Both the rectangle and the decoded rows count from the bottom-left.
        for (int y = (int)bannerRect.yMin; y < (int)bannerRect.yMax; y++)
        for (int x = (int)bannerRect.xMin; x < (int)bannerRect.xMax; x++)
        {
            int i = (y * w + x) * 4, sum = px[i] + px[i + 1] + px[i + 2];
            if (sum > 600) lit++;
            else if (sum < 240) dark++;
        }
        int area = (int)(bannerRect.width * bannerRect.height);
        Assert.True(lit > 200 && dark > area / 3, $"the banner {bannerRect} in the screenshot: {lit} bright and {dark} dark of {area} pixels");
    }
}
