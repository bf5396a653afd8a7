/*
 * Plays one chat message from the tap to the banner, with the game and the room service double
 * both in this process. Script hooks two phases of each frame: InputPhase feeds touches, text and
 * keys and moves step forward, while EndOfFrame looks for the results and the time-out. The step
 * strings are both the state of the script and the words of the time-out message, so a changed one
 * has to change in each place it is set or compared.
 */
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json.Linq;
using Xunit;
using Zub.Desktop.Tests.Load;
using Zub.Engine;
using Zub.Game;
using Zub.Net.ServiceDouble;
using Zub.RoomService.Hosting;
using ZubEngine.NetEngine;

namespace Zub.Desktop.Tests.Online;

/// <summary>
/// The HUD's chat in a room, the whole way a player takes it: the game runs here with its desktop host,
/// a finger taps the chat button, the host's keyboard prompt takes the typed line and Enter, the room
/// service gets the line and the banner shows it from the room's echo.
/// </summary>
public sealed class HudChatTests : IDisposable
{
    // One generous outer time-out: the entry and the line take a few seconds on a quiet machine.
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);
    /// <summary>
    /// Given to the service directly and to the game through the settings file, so that both sides
    /// hold the same key.
    /// </summary>
    private static readonly byte[] Key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
    private const string Line = "hello room";
    private readonly string root = Path.Combine(Path.GetTempPath(), "zub-hud-chat-" + Guid.NewGuid().ToString("N"));

    public HudChatTests()
    {
        HarnessRunTests.Fresh();
        Directory.CreateDirectory(root);
    }

    public void Dispose()
    {
        HarnessRunTests.Fresh();
        Engine.Input.Reset();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Picks out bob's chat message among what the service received. The nullable casts turn a
    /// missing field into a plain mismatch, so other messages sent under the same command do not
    /// throw here.
    /// </summary>
    private static bool IsTheLine(ReceivedEnvelope r)
    {
        if (r.Cmd != 2012 || r.SenderId != "bob") return false;
        var sent = JObject.Parse(r.Body<SendToClientReq>().Msg);
        return (int?)sent["msgType"] == 2 && (string?)sent["fromPlayerId"] == "bob" && (string?)sent["content"] == Line;
    }

    [Fact]
    public async Task A_line_typed_after_tapping_the_chat_button_reaches_the_room_and_shows_in_the_banner()
    {
        await using var service = await LocalRoomDouble.StartAsync(FreePorts.PickPair(), key: Key);
        string settings = Path.Combine(root, "host-settings.json");
        File.WriteAllText(settings, "{\"roomKey\":\"" + Convert.ToBase64String(Key) + "\"}");

        var touches = new ScriptedTouchSource();
        var pressed = new HashSet<string>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        string step = "the room entry and the HUD";
        string? failure = null;
        bool sent = false, shown = false;
        void Script(GameLoop loop, DesktopOptions _)
        {
            // At most one step is taken in a frame. A case that returns leaves step alone and is
            // tried again in the next frame; a case that breaks has set the next step. The finger
            // therefore goes down and up in different frames, and Enter comes one frame after the
            // text.
            loop.InputPhase += () =>
            {
                Engine.Input.Source = touches;
                // The lookup asks the set itself, so later changes to pressed show through without
                // a new lookup.
                Engine.Input.Keys ??= new KeyLookup(_ => false, pressed.Contains);
                // Runs before the switch, so a key added in one frame is gone in the next and
                // counts as a single press.
                pressed.Clear();
                if (Engine.Input.inputString.Length > 0) Engine.Input.inputString = ""; // typed for one frame only
                switch (step)
                {
                    case "the room entry and the HUD":
                        var chat = (UIController.inst?.playPanel as PlayPanel)?.chatButton;
                        // The panel and the room come up in their own time, so each may still be
                        // null here. The button's rectangle is used only once the button is
                        // active.
                        if (ClientMgr.Instance?.Room is not { InRoom: true } || chat == null || !chat.gameObject.activeInHierarchy) return;
                        touches.Down(0, chat.GetComponent<RectTransform>()!.screenRect.center);
                        step = "the finger up";
                        break;
                    case "the finger up":
                        touches.Up(0);
                        step = "the keyboard prompt";
                        break;
                    case "the keyboard prompt":
                        if (GameObject.Find("Keyboard") is not { activeInHierarchy: true }) return;
                        Engine.Input.inputString = Line;
                        step = "Enter";
                        break;
                    case "Enter":
                        pressed.Add("Enter");
                        step = "the line in the room and the banner";
                        break;
                }
            };
            loop.EndOfFrame += () =>
            {
                if (App.quitRequested) return;
                if (watch.Elapsed > Limit)
                {
                    failure = $"timed out waiting for {step} (sent {sent}, shown {shown})";
                    App.Quit();
                    return;
                }
                if (step != "the line in the room and the banner") return;
                // Both flags stay set once true, as the service and the banner need not show the
                // line in the same frame.
                sent |= service.Service.Received.Any(IsTheLine);
                // The banner must carry the nick "Bob", not the uid "bob", and its text must not
                // be fully transparent.
                shown |= RoomChatPanel.Instance is { } b && b.gameObject.activeInHierarchy && b.m_PlayerName!.text == "Bob"
                    && b.m_ChatContent!.text == Line && b.m_ChatContent.color.a > 0f;
                if (sent && shown) App.Quit();
            };
        }

        // --no-room-service and --room-port make the game use the double started above. The frame
        // count is set very high so that the script's own quit ends the run.
        var args = new[] { "--headless", "--map", HarnessRunTests.Sample("playable_small.json"), "--mode", "play", "--room-mode", "0",
            "--uid", "bob", "--nick", "Bob", "--store-dir", Path.Combine(root, "store"), "--room-port", service.Port.ToString(CultureInfo.InvariantCulture),
            "--no-room-service", "--host-settings", settings, "--frames", "100000" };
        Assert.True(DesktopOptions.TryParse(args, out var options, out var error), error);
        Assert.Equal(0, DesktopRunner.Run(options, onLoop: Script));
        // A time-out also ends in App.Quit, so the exit code does not tell it from success; this
        // text does.
        Assert.True(failure == null, failure);
    }
}
