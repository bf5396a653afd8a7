/*
 * Runs game processes that share one room and proves that a tone spoken in one game is played in
 * the other, either from the lines both print or from a counting sink inside this process. Game
 * starts a child with its own store folder under the test's root, and both sides must be given the
 * same port. Alice starts first and must have logged her voice relay before Bob joins, because he
 * uses the one she hosts. The option test at the end starts no process and only checks how a voice
 * source is chosen or refused.
 */
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Xunit;
using Zub.Desktop.Tests.Load;
using Zub.Desktop.Tests.Run;
using Zub.Engine;
using Zub.Net.ServiceDouble;
using Zub.RoomService;
using Zub.RoomService.Hosting;

namespace Zub.Desktop.Tests.Online;

/// <summary>Voice chat between two game processes: the first one's desktop host runs the room service and its voice relay.</summary>
public sealed class VoiceChatTests : IDisposable
{
    /// <summary>
    /// Bounds each wait on its own, not a whole test: four waits in a row may take four minutes.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly string root = Path.Combine(Path.GetTempPath(), "zub-voice-games-" + Guid.NewGuid().ToString("N"));

    public VoiceChatTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        // A file still held when the test ends leaves the folder behind instead of failing the
        // test; exceptions other than IOException still surface.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// The store is separate for each uid, so the two games share nothing on disk but the working
    /// folder and the map, and must meet through the port.
    /// </summary>
    private ProgramProcess Game(string uid, int port, string tone) => new(ProgramProcess.Program, root,
        "--headless", "--debug", "--mode", "play", "--room-mode", "1", "--uid", uid, "--nick", "nick-" + uid,
        "--map", HarnessRunTests.Sample("playable_small.json"), "--store-dir", Path.Combine(root, "store-" + uid),
        "--room-port", port.ToString(CultureInfo.InvariantCulture), "--voice-source", tone);

    [Fact]
    public async Task Two_windows_in_a_private_room_hear_each_others_tone_and_a_stranger_gets_no_pass()
    {
        int port = FreePorts.PickPair();
        using var a = Game("alice", port, "tone:440");
        // The relay listens at the room port plus VoicePortOffset. The failure text is evaluated
        // after the wait returns, so it holds what Alice printed up to then.
        Assert.True(a.WaitForOutput("desktop host: voice relay on 127.0.0.1:" + (port + LocalRoomService.VoicePortOffset).ToString(CultureInfo.InvariantCulture), Limit), a.Output + a.Errors);
        using var b = Game("bob", port, "tone:660");
        Assert.True(a.WaitForOutput("voice: 1 frames played from bob", Limit), a.Output + a.Errors);
        Assert.True(b.WaitForOutput("voice: 1 frames played from alice", Limit), b.Output + b.Errors);
        // Bob has already played a frame here, so his start is over and the missing line shows
        // that he joined Alice's relay without opening one.
        Assert.DoesNotContain("voice relay on", b.Output);

        // The frames reached each speaker, and the voice is loud: the level logged with them is well above the talk threshold.
        var level = Regex.Match(a.Output, "frames played from bob, level (\\d+)");
        Assert.True(int.Parse(level.Groups[1].Value, CultureInfo.InvariantCulture) >= 20, level.Value);

        // The relay hands passes to room members with their own session only.
        string room = Regex.Match(a.Output, "room (room-[0-9a-f]+)").Groups[1].Value;
        using var http = new HttpClient();
        // Each row breaks one condition: a uid outside the room, a member with a wrong session, a
        // member with none. Both games are still running, so Alice is refused for her session and
        // not for having left.
        foreach (var (uid, session) in new[] { ("mallory", "anything"), ("alice", "a-guessed-session"), ("alice", "") })
        {
            var answer = await http.GetAsync($"http://127.0.0.1:{port + LocalRoomService.VoicePortOffset}/voice/pass?room={room}&uid={uid}&session={session}");
            Assert.Equal(HttpStatusCode.Forbidden, answer.StatusCode);
        }

        b.Signal("TERM");
        // 143 is 128 plus 15, the number of SIGTERM. Bob goes first because Alice hosts the relay
        // he is using.
        Assert.Equal(143, b.WaitForExit(Limit));
        a.Signal("TERM");
        Assert.Equal(143, a.WaitForExit(Limit));
        Assert.DoesNotContain("ALSA", a.Errors + b.Errors);
    }

    /// <summary>Counts what the game's voice sink was given, and how loud it was, per member.</summary>
    private sealed class CountingSink : IVoiceSink
    {
        /// <summary>
        /// Serves as its own lock, so that a frame count and its loudest sample are read and
        /// replaced as one pair.
        /// </summary>
        private readonly Dictionary<string, (int frames, int loudest)> got = new(StringComparer.Ordinal);

        /// <summary>
        /// A member not heard yet reads as (0, 0).
        /// </summary>
        public (int frames, int loudest) Of(string userId) { lock (got) return got.GetValueOrDefault(userId); }

        public void SetListener(System.Numerics.Vector3 position, System.Numerics.Vector3 forward, System.Numerics.Vector3 up) { }

        public void Play(string userId, ReadOnlySpan<short> pcm, System.Numerics.Vector3 position, bool spatial)
        {
            int loudest = 0;
            // Widened to int first because Math.Abs throws on the short -32768; as an int it gives
            // 32768.
            foreach (short s in pcm) loudest = Math.Max(loudest, Math.Abs((int)s));
            lock (got)
            {
                var (frames, before) = got.GetValueOrDefault(userId);
                // The loudest value is a maximum over all calls, so quiet frames after a loud one
                // do not lower it.
                got[userId] = (frames + 1, Math.Max(before, loudest));
            }
        }

        /// <summary>
        /// Keeps the counts, so what was heard from a member can still be read after the drop.
        /// </summary>
        public void Drop(string userId) { }

        public void Dispose() { }
    }

    [Fact]
    public void The_games_speakers_get_the_other_members_voice()
    {
        HarnessRunTests.Fresh();
        int port = FreePorts.PickPair();
        using var alice = Game("alice", port, "tone:440");
        Assert.True(alice.WaitForOutput("desktop host: voice relay on 127.0.0.1:" + (port + LocalRoomService.VoicePortOffset).ToString(CultureInfo.InvariantCulture), Limit), alice.Output + alice.Errors);

        // Bob's game runs here, its voices going to a sink that counts them instead of the speakers.
        var sink = new CountingSink();
        // Must be in place before the run below starts the game that will play into it.
        Seams.Register<IVoiceSink>(sink);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        bool timedOut = false;
        void Script(GameLoop loop, DesktopOptions _) => loop.EndOfFrame += () =>
        {
            // Without this, a frame drawn after a successful quit could still pass the time limit
            // and set timedOut.
            if (App.quitRequested) return;
            // Half a second of Alice's tone, and loud: not silence handed on.
            if (sink.Of("alice") is { frames: >= 25, loudest: > 1000 }) App.Quit();
            else if (watch.Elapsed > TimeSpan.FromMinutes(3)) { timedOut = true; App.Quit(); }
        };
        try
        {
            var args = new[] { "--headless", "--mode", "play", "--room-mode", "1", "--uid", "bob", "--nick", "nick-bob",
                "--map", HarnessRunTests.Sample("playable_small.json"), "--store-dir", Path.Combine(root, "store-bob"),
                "--room-port", port.ToString(CultureInfo.InvariantCulture), "--voice-source", "tone:660", "--frames", "100000" };
            Assert.True(DesktopOptions.TryParse(args, out var options, out var error), error);
            // Blocks until Script asks to quit; only then are the sink's totals judged.
            Assert.Equal(0, DesktopRunner.Run(options, onLoop: Script));
            Assert.False(timedOut, $"the sink got {sink.Of("alice")} (frames, loudest sample) of alice's voice\n{alice.Output}{alice.Errors}");
        }
        finally
        {
            HarnessRunTests.Fresh();
        }
        alice.Signal("TERM");
        Assert.Equal(143, alice.WaitForExit(Limit));
    }

    /// <summary>
    /// A null error means the option is accepted, and tone then says whether a factory is expected.
    /// 9 lies below 20 and "loud" is no number, so both get the range message.
    /// </summary>
    [Theory]
    [InlineData("", false, null)]
    [InlineData("mic", false, null)]
    [InlineData("tone", true, null)]
    [InlineData("tone:660", true, null)]
    [InlineData("tone:9", false, "HZ from 20 to 8000")]
    [InlineData("tone:loud", false, "HZ from 20 to 8000")]
    [InlineData("no-such.wav", false, "no WAV file")]
    public void The_voice_source_option_names_a_tone_a_file_or_the_microphone(string option, bool tone, string? error)
    {
        if (error != null)
        {
            Assert.Contains(error, Assert.Throws<ArgumentException>(() => HostVoiceRelay.SourceOf(option)).Message);
            return;
        }
        // Yields a factory, not an open source; null stands for the microphone, which both the
        // empty option and "mic" select.
        var open = HostVoiceRelay.SourceOf(option);
        Assert.Equal(tone, open != null);
        if (open != null) Assert.IsType<ToneSource>(open());
    }
}
