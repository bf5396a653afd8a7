/*
 * Exercises the voice relay end to end with real clients over loopback, and checks token, key and
 * microphone handling on their own. The relay tests build a VoiceRig, enter members into a room,
 * and then call StepUntil, because results arrive only as the manual clock advances and the
 * services are polled. Each wait therefore names the state it needs before the assertions after it
 * read that state. The pass test drives a BridgeRig frame by frame as well, while the settings and
 * microphone tests need no relay.
 */
using Xunit;
using Zub.Engine;
using Zub.Net.Voice;

namespace Zub.Game.Tests.Voice;

public sealed class VoiceRelayTests
{
    [Fact]
    public async Task Two_members_hear_each_others_tone_and_the_level_follows_it()
    {
        await using var rig = new VoiceRig();
        var a = rig.Add("a");
        var b = rig.Add("b");
        a.Enter(rig, "R1M", "R1", new[] { 0, 0, 0 });
        b.Enter(rig, "R1M", "R1", new[] { 3, 1, 0 });
        // An entry result and a member list are separate callbacks, so the wait covers both.
        // Without the list lengths, the assertion on MemberIds could run before the second member
        // has been announced.
        Assert.True(rig.StepUntil(() => a.EnterResults.Count == 1 && b.EnterResults.Count == 1 && a.MemberIds.Length == 2 && b.MemberIds.Length == 2), "both enter");
        Assert.Equal(new[] { 0 }, a.EnterResults);
        Assert.Equal(new[] { "a", "b" }, a.MemberIds.OrderBy(x => x));
        Assert.Equal(0, a.Service.EnableMic(true));
        Assert.Equal(0, b.Service.EnableMic(true));

        // Loud means 20 or more and silent means below 6. The gap between the two keeps a level
        // that is still settling from satisfying either wait.
        Assert.True(rig.StepUntil(() => b.Service.GetSpeakerLevel("a") >= 20 && a.Service.GetSpeakerLevel("b") >= 20), "the tones arrive loud");
        Assert.True(a.Service.GetMicLevel() >= 20);
        Assert.True(b.Sink.FramesOf("a") > 0 && a.Sink.FramesOf("b") > 0);

        a.Tone.Amplitude = 0;
        Assert.True(rig.StepUntil(() => b.Service.GetSpeakerLevel("a") < 6), "silence reads as silence");
        Assert.True(a.Service.GetMicLevel() < 6);
        Assert.True(a.Service.GetSpeakerLevel("b") >= 20, "the other tone goes on");

        a.Tone.Amplitude = 0.3;
        Assert.True(rig.StepUntil(() => b.Service.GetSpeakerLevel("a") >= 20), "the level rises again");

        b.Service.ExitRoom();
        Assert.True(rig.StepUntil(() => b.Exits == 1 && a.MemberIds.SequenceEqual(new[] { "a" })), "b leaves and a is told");
    }

    [Fact]
    public async Task A_member_beyond_the_receive_range_is_not_heard()
    {
        await using var rig = new VoiceRig();
        var near = rig.Add("near");
        var far = rig.Add("far");
        var speaker = rig.Add("speaker");
        near.Enter(rig, "RM", "R", new[] { 10, 0, 0 });
        // Enter sets a receive range of 48 and the speaker stands at 0, so this member is one unit
        // too far away while the one at 10 is well inside.
        far.Enter(rig, "RM", "R", new[] { 49, 0, 0 });
        speaker.Enter(rig, "RM", "R", new[] { 0, 0, 0 });
        Assert.True(rig.StepUntil(() => speaker.MemberIds.Length == 3 && near.MemberIds.Length == 3 && far.MemberIds.Length == 3));
        speaker.Service.EnableMic(true);
        // Frames reaching the near member prove that the speaker is being relayed. Without this
        // wait, the zero counts below would also hold if nothing had been sent yet. Half a second
        // is 25 frames of 20 ms.
        Assert.True(rig.StepUntil(() => near.Sink.FramesOf("speaker") >= 25), "the near member hears half a second");
        Assert.Equal(0, far.Sink.FramesOf("speaker"));
        Assert.Equal(0, far.Service.GetSpeakerLevel("speaker"));

        // Walking into range: the far member starts to hear.
        far.Service.UpdateSelfPosition(new[] { 48, 0, 0 }, new float[3], new float[3], new float[3]);
        // The distance is now exactly 48, so this also pins the limit as inclusive.
        Assert.True(rig.StepUntil(() => far.Sink.FramesOf("speaker") > 0));
    }

    public static IEnumerable<object[]> BadTokens()
    {
        // One instant serves all the cases: the expired token ended a second before it, and the
        // others stay valid for five minutes, so each is refused for its own defect.
        var now = DateTimeOffset.UtcNow;
        var otherKey = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
        yield return new object[] { "signed with another key", VoiceToken.Mint(otherKey, "a", "R1", now.AddMinutes(5)) };
        yield return new object[] { "expired", VoiceToken.Mint(VoiceRig.Key, "a", "R1", now.AddSeconds(-1)) };
        yield return new object[] { "for another room", VoiceToken.Mint(VoiceRig.Key, "a", "R2", now.AddMinutes(5)) };
        yield return new object[] { "garbled", "not-a-token" };
        yield return new object[] { "empty", "" };
        string good = VoiceToken.Mint(VoiceRig.Key, "a", "R1", now.AddMinutes(5));
        // Changes only the second-to-last character and keeps the length. Choosing B when it is
        // already A, and A otherwise, guarantees a difference: a token ending in "Qw" ends in
        // "Aw", and one ending in "Aw" ends in "Bw".
        yield return new object[] { "tampered", good[..^2] + (good[^2] == 'A' ? "B" : "A") + good[^1] };
    }

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task A_bad_pass_is_refused(string what, string token)
    {
        await using var rig = new VoiceRig();
        var a = rig.Add("a");
        // Enter mints a token only for null, so each bad token reaches the service just as it was
        // built.
        a.Enter(rig, "R1M", "R1", new[] { 0, 0, 0 }, token);
        Assert.True(rig.StepUntil(() => a.EnterResults.Count == 1), what);
        Assert.Equal(RelayVoiceService.ErrRefused, a.EnterResults[0]);
        Assert.False(a.Service.InRoom);
        Assert.Equal(1, rig.Relay.Refused);
        Assert.Empty(rig.Relay.Members("R1M"));
    }

    [Fact]
    public void A_token_covers_the_rooms_of_its_online_room_until_it_expires()
    {
        var now = DateTimeOffset.UtcNow;
        string token = VoiceToken.Mint(VoiceRig.Key, "u1", "R1", now.AddMinutes(5));
        // The token was minted for R1 and the room asked for is R1map7, so a room is covered when
        // its name extends the token's scope. The instant is passed in, which lets expiry be
        // tested without waiting.
        Assert.Equal("u1", VoiceToken.Check(VoiceRig.Key, token, "R1map7", now));
        Assert.Null(VoiceToken.Check(VoiceRig.Key, token, "R2map7", now));
        // Checks the exact moment of expiry: a token minted for five minutes is already invalid at
        // five minutes, not just after it.
        Assert.Null(VoiceToken.Check(VoiceRig.Key, token, "R1map7", now.AddMinutes(5)));
        Assert.DoesNotContain(Convert.ToBase64String(VoiceRig.Key), token);
    }
}

/// <summary>Passes handed out by the relay to players the hosting service admits.</summary>
public sealed class VoicePassTests
{
    [Fact]
    public async Task An_admitted_player_gets_a_pass_that_enters_and_anyone_else_gets_none()
    {
        using var bridge = new Host.BridgeRig();
        await using var rig = new VoiceRig();
        // Admits a session only if it is "s-" followed by the player's own id, so "s-a" admits a,
        // while "forged" fails for b, who would need "s-b".
        rig.Relay.Admit = (uid, room, session) => room == "R1" && session == "s-" + uid;
        var results = new Dictionary<string, string?>();
        foreach (var (uid, session) in new[] { ("a", "s-a"), ("b", "forged") })
        {
            var source = new RelayVoicePassSource(new Uri($"http://127.0.0.1:{rig.Relay.Port}/"), () => session);
            // A refusal is stored as a null entry, so the count reaches 2 once both requests are
            // answered, whatever the answers were.
            source.RequestPass("R1", uid, p => results[uid] = p);
        }
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (results.Count < 2 && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            await Task.Delay(10);
            // The await may resume on a different thread, so the main thread role is claimed again
            // before every frame is run.
            MainThread.Claim();
            bridge.Frames(1);
        }
        // This must hold before the pass is used below: given null, Enter would mint a token
        // itself and the entry would succeed without testing the pass.
        Assert.NotNull(results["a"]);
        Assert.Null(results["b"]);

        var a = rig.Add("a");
        a.Enter(rig, "R1M", "R1", new[] { 0, 0, 0 }, results["a"]);
        Assert.True(rig.StepUntil(() => a.EnterResults.Count == 1));
        Assert.Equal(0, a.EnterResults[0]);
        Assert.DoesNotContain(bridge.Log, l => l.Contains(results["a"]!, StringComparison.Ordinal) || l.Contains("s-a", StringComparison.Ordinal));
    }
}

public sealed class VoiceRelaySettingsTests
{
    /// <summary>
    /// The second setting is valid Base64, but four characters carry only 3 bytes, so it gets past
    /// decoding and fails on length.
    /// </summary>
    [Theory]
    [InlineData("not base64!", "not Base64")]
    [InlineData("AAEC", "shorter than 16 bytes")]
    public void A_bad_key_setting_is_refused_without_showing_it(string setting, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => VoiceRelaySettings.FromSetting(setting));
        Assert.Contains(message, e.Message);
        Assert.DoesNotContain(setting, e.Message);
    }

    [Fact]
    public void Without_a_setting_each_run_has_its_own_random_key()
    {
        var a = VoiceRelaySettings.FromSetting(null).Key;
        var b = VoiceRelaySettings.FromSetting("").Key;
        Assert.Equal(32, a.Length);
        Assert.NotEqual(a, b);
        // Sixteen bytes is the shortest length accepted, and a key that is given comes back as
        // decoded instead of being replaced by a random one.
        Assert.Equal(new byte[16], VoiceRelaySettings.FromSetting(Convert.ToBase64String(new byte[16])).Key);
    }
}

public sealed class VoiceMicrophoneTests
{
    /// <summary>
    /// Each case pairs a way of opening the microphone with the code EnableMic must return: null
    /// from the opener is a missing device, an exception is a failing one, and a source is success.
    /// </summary>
    public static IEnumerable<object[]> Sources()
    {
        yield return new object[] { "no microphone", (Func<IVoiceSource?>)(() => null), IVoiceService.ErrNoMicrophone };
        yield return new object[] { "a microphone that breaks", (Func<IVoiceSource?>)(() => throw new IOException("device busy")), -1 };
        yield return new object[] { "a tone", (Func<IVoiceSource?>)(() => new ToneSource(new ManualClock())), 0 };
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void Switching_the_microphone_on_tells_a_missing_one_from_a_failing_one(string what, Func<IVoiceSource?> open, int expected)
    {
        using var bridge = new Host.BridgeRig();
        using var service = new RelayVoiceService(new RelayVoiceOptions { Relay = new Uri("ws://127.0.0.1:9/"), OpenSource = open });
        Assert.Equal(0, service.Init("me"));
        // No room is entered, so the code must come from opening the source. The exception thrown
        // by the second case must be turned into -1 and not escape to the caller.
        Assert.True(expected == service.EnableMic(true), what);
    }
}
