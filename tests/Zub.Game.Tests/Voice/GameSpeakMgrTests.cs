/*
 * Tests voice chat at three depths. GameSpeakMgrTests runs the manager against FakeVoice, where
 * the test itself raises the service's events; RoomClientVoiceTests lets a real room client decide
 * when voice starts, enters and stops; VoiceEndToEndTests joins the manager to the real relay
 * service with a second member. In each case the voice service and the pass source are registered
 * as seams before the manager starts. The usual path is Init, GoInRoom with the online room's id,
 * a pass from the source, EnterRoom, and then the service's report that the entry is complete.
 */
using System.Numerics;
using Newtonsoft.Json;
using Xunit;
using Zub.Engine;
using Zub.Game.Tests.Host;
using Zub.Game.Tests.Online;

namespace Zub.Game.Tests.Voice;

/// <summary>The voice manager against a recording voice service: rooms, mic, levels, positions, the 3D model.</summary>
public sealed class GameSpeakMgrTests : IDisposable
{
    private sealed class Portal : IPortalTarget { public string PortalMapId { get; set; } = ""; }

    /// <summary>
    /// Answers within the call itself, so a test need not step frames to get from GoInRoom to
    /// EnterRoom; Asked shows how often a pass was fetched.
    /// </summary>
    private sealed class Passes : IVoicePassSource
    {
        public readonly List<string> Asked = new();
        public void RequestPass(string onlineRoomId, string userId, Action<string?> done)
        {
            Asked.Add(onlineRoomId + "/" + userId);
            done("pass-" + onlineRoomId);
        }
    }

    private readonly BridgeRig rig = new();
    private readonly FakeVoice voice = new();
    private readonly Passes passes = new();
    private readonly GameController gc;
    private readonly string dir = Directory.CreateTempSubdirectory("zub-voice-").FullName;
    /// <summary>
    /// PathManager.dataPath is static and is put back in Dispose; field initialisers run before the
    /// constructor body, so this is the value from before the test.
    /// </summary>
    private readonly string oldDataPath = PathManager.dataPath;

    public GameSpeakMgrTests()
    {
        MessageHelper.Cleanup();
        App.persistentDataPath = Path.Combine(dir, "data");
        Directory.CreateDirectory(App.persistentDataPath);
        // The data and app directories both lie in this test's own temporary directory, where a
        // small text file plays the packaged 3D model.
        PathManager.dataPath = Path.Combine(dir, "app");
        Directory.CreateDirectory(Path.GetDirectoryName(GameSpeakMgr.PackagedModel3DPath)!);
        File.WriteAllText(GameSpeakMgr.PackagedModel3DPath, "model");
        gc = new GameObject("GameController").AddComponent<GameController>();
        // The map id becomes the second half of the voice room's name, and the user id "c" is the
        // player's own in the member lists below.
        gc.gameInfo = new GameInfo { DIYMapId = "M", myUid = "c" };
        Seams.Register<IVoiceService>(voice);
        Seams.Register<IVoicePassSource>(passes);
    }

    public void Dispose()
    {
        PathManager.dataPath = oldDataPath;
        MessageHelper.Cleanup();
        ClassInstanceManager.Release();
        rig.Dispose();
        // A file that is still open may block the deletion; that must not fail a test which has
        // already passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Takes the manager through a whole successful entry: start, room R, then the service's
    /// report. Set the fake's results before calling this, as the start and the mic are used in
    /// here.
    /// </summary>
    private GameSpeakMgr Entered(GameObject? player = null)
    {
        var speak = new GameObject("GameSpeakMgr").AddComponent<GameSpeakMgr>();
        speak.player = player;
        speak.Init();
        speak.GoInRoom("R");
        voice.Complete();
        return speak;
    }

    [Fact]
    public void The_voice_room_follows_the_map_through_a_portal_and_back()
    {
        var portal = new Portal { PortalMapId = "P" };
        Seams.Register<IPortalTarget>(portal);
        var speak = Entered();
        // The voice room's name is the online room's id followed by the map's id: R and M give RM,
        // and the portal's map P gives RP.
        Assert.Equal(new[] { "RM" }, voice.Entered);
        Assert.Equal("pass-R", voice.LastToken);

        speak.PortalRoomChange(false);
        // The fake raises no events, so the exit and the new entry are reported by hand.
        speak.OnExitRoomComplete();
        voice.Complete();
        speak.PortalRoomChange(true);
        Assert.Equal(new[] { "RM", "RP", "RM" }, voice.Entered);
        Assert.Equal(new[] { "R/c" }, passes.Asked); // one pass serves every map of the online room
    }

    [Fact]
    public void Without_an_entered_room_a_portal_moves_nothing_and_the_mic_button_only_turns_its_icon()
    {
        var speak = new GameObject("GameSpeakMgr").AddComponent<GameSpeakMgr>();
        speak.PortalRoomChange(false);
        // With no room entered, the button still flips the icon from close to open and back, but
        // no call may reach the service.
        speak.SetMic();
        Assert.Equal(MicStatus.close, speak.micStatus);
        speak.SetMic();
        Assert.Equal(MicStatus.open, speak.micStatus);
        Assert.Empty(voice.Calls);
    }

    [Fact]
    public void Entry_opens_the_mic_unless_it_was_closed_in_an_earlier_room()
    {
        var speak = Entered();
        Assert.Equal(MicStatus.open, speak.micStatus);
        Assert.Contains("EnableMic True", voice.Calls);
        Assert.Contains("EnableSpeaker True", voice.Calls);

        // The player's own choice must outlast the change of room, unlike the automatic opening at
        // the first entry.
        speak.SetMic(); // closed by the player
        Assert.Contains("EnableAudioSend False", voice.Calls);
        speak.PortalRoomChange(true);
        speak.OnExitRoomComplete();
        // Emptied just before the entry completes, so the checks below see the calls of this entry
        // and not those of the first one.
        voice.Calls.Clear();
        voice.Complete();
        Assert.Equal(MicStatus.close, speak.micStatus);
        Assert.DoesNotContain(voice.Calls, c => c.StartsWith("EnableMic", StringComparison.Ordinal));

        speak.SetMic(); // opened again: the next room opens it too
        speak.PortalRoomChange(true);
        speak.OnExitRoomComplete();
        voice.Calls.Clear();
        voice.Complete();
        Assert.Equal(MicStatus.open, speak.micStatus);
        Assert.Contains("EnableMic True", voice.Calls);
    }

    [Fact]
    public void A_microphone_that_fails_to_open_shows_closed_and_a_second_start_is_skipped()
    {
        // Set before the entry, because completing the entry is what opens the mic.
        voice.MicResult = -1;
        var speak = Entered();
        Assert.Equal(MicStatus.close, speak.micStatus);
        Assert.False(speak.NotFirstOpen);
        speak.Init();
        // The space after Init keeps the Init3D calls out of the count.
        Assert.Single(voice.Calls, c => c.StartsWith("Init ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_start_says_so_and_polls_nothing()
    {
        // A result other than 0 counts as a failed start: the flag stays false and the failure
        // goes to the log.
        voice.InitResult = 7;
        var speak = new GameObject("GameSpeakMgr").AddComponent<GameSpeakMgr>();
        speak.Init();
        Assert.False(speak.initSuccess);
        Assert.Contains(rig.Log, l => l.Contains("语音初始化失败"));
    }

    /// <summary>
    /// The cases sit on both sides of each limit: up to 5 the icon is plain open, from 6 to 19 low,
    /// and from 20 high.
    /// </summary>
    [Theory]
    [InlineData(5, MicStatus.open)]
    [InlineData(6, MicStatus.low)]
    [InlineData(19, MicStatus.low)]
    [InlineData(20, MicStatus.high)]
    public void The_mic_level_picks_the_icon(int level, MicStatus expected)
    {
        var speak = Entered(new GameObject("player"));
        voice.MicLevel = level;
        // The level is read during a frame, so the icon changes after one step and not when the
        // level is set.
        rig.Frames(1);
        Assert.Equal(expected, speak.micStatus);
    }

    [Fact]
    public void Position_axes_and_talk_animations_go_by_the_services_rules()
    {
        // Avatars for a, b and c, so that the test can see whose talk animation runs.
        var talk = new TalkPuppets("a", "b", "c");
        var player = new GameObject("player");
        // The service gets whole numbers in the order z, x, y, with the fraction dropped toward
        // zero: 3.99, 1.9 and -0.5 become 3, 1 and 0.
        player.transform.position = new Vector3(1.9f, -0.5f, 3.99f);
        var speak = Entered(player);
        // The player's own id c is added to a list that lacks it, and the next update shows that
        // it is not doubled when the list already holds it.
        speak.OnEndpointsUpdateInfo(1, 2, new[] { "a", "b" });
        Assert.Equal(new[] { "a", "b", "c" }, speak.openIdList);
        speak.OnEndpointsUpdateInfo(2, 2, new[] { "a", "c" });
        Assert.Equal(new[] { "a", "c" }, speak.openIdList);
        // The member d has no avatar here, and the frame must get through its entry without
        // failing.
        speak.OnEndpointsUpdateInfo(1, 3, new[] { "a", "b", "d" });
        // The limit for talking lies between these two: 4 is still silence and 5 starts the
        // animation.
        voice.SpeakerLevels["a"] = 4;
        voice.SpeakerLevels["b"] = 5;
        rig.Frames(1);
        Assert.Equal(new[] { 3, 1, 0 }, voice.Position);
        Assert.Equal((false, true), (talk.Talking("a"), talk.Talking("b")));
        Assert.False(talk.Talking("c")); // the own talk goes to the player's own animation
    }

    [Fact]
    public void The_3D_model_is_copied_under_a_temporary_name_and_an_empty_copy_counts_as_missing()
    {
        // An existing but empty file must not pass for a finished copy, or the 3D start would be
        // given a model without content.
        File.WriteAllBytes(GameSpeakMgr.Model3DPath, Array.Empty<byte>()); // left by a cut copy
        var speak = Entered();
        rig.Seconds(1);
        Assert.Equal("model", File.ReadAllText(GameSpeakMgr.Model3DPath));
        // The temporary file must be gone once the copy has its final name.
        Assert.False(File.Exists(GameSpeakMgr.Model3DPath + ".part"));
        Assert.Contains("Init3D " + GameSpeakMgr.Model3DPath, voice.Calls);
        Assert.Contains("Enable3D", voice.Calls);

        // A missing source comes back as a result that is not null, and no file may be left at the
        // target, since it could later be taken for a model.
        Assert.NotNull(GameSpeakMgr.CopyModel(Path.Combine(dir, "missing"), Path.Combine(dir, "out")));
        Assert.False(File.Exists(Path.Combine(dir, "out")));
    }

    /// <summary>
    /// Dots and slashes are dropped from the user id, so ../../etc/passwd becomes etcpasswd, a
    /// plain file name. An empty id falls back to speech.
    /// </summary>
    [Theory]
    [InlineData("u123", "u123.silk")]
    [InlineData("../../etc/passwd", "etcpasswd.silk")]
    [InlineData("/abs", "abs.silk")]
    [InlineData("", "speech.silk")]
    public void The_recording_file_stays_in_the_data_directory(string userId, string file)
    {
        // The path is worked out from the current user id, so the id is set before RecordingPath
        // is called.
        gc.gameInfo.myUid = userId;
        var speak = new GameObject("GameSpeakMgr").AddComponent<GameSpeakMgr>();
        Assert.Equal(Path.Combine(App.persistentDataPath, file), speak.RecordingPath());
    }

    [Fact]
    public void The_host_permission_answer_reaches_the_mic_and_never_opens_the_settings_dialog_instead()
    {
        var speak = Entered();
        // Builds the UI so that the permission dialog can be shown when the mic is opened again.
        GameUI.Build();
        // The answer arrives as a host message in JSON; grantType 2 reaches the manager as
        // MicPermission.Never.
        rig.HostSends("PermissionResponse", JsonConvert.SerializeObject(new PermissionBean { permissionType = "0", grantType = 2 }));
        // The message needs frames to get from the bridge to the manager.
        rig.Frames(2);
        Assert.Equal((MicPermission.Never, 2), (speak.micPermission, speak.needToCheckPermission));
        speak.SetMic(); // close
        speak.SetMic(); // open again: asked again, and refused for good the dialog shows
        Assert.Contains("requestNativePermission", rig.MapHost!.Methods);
        Assert.True(PermissionPanel.Instance is { } p && p.gameObject.activeSelf);
        Assert.Equal(MicPermission.Agree, speak.micPermission);
    }
}

/// <summary>The room client drives voice chat: started with the engine, entered once a private room has a second player, left on leaving.</summary>
public sealed class RoomClientVoiceTests
{
    /// <summary>
    /// The same naming as in the manager's tests: the room's id followed by the map's id.
    /// </summary>
    private const string VoiceRoom = OnlineRig.RoomId + OnlineRig.MapId;

    /// <summary>
    /// Starts an online game in the given room mode. The mode, the voice service and the pass
    /// source must be in place before the test calls Enter, which starts voice.
    /// </summary>
    private static async Task<(OnlineRig rig, FakeVoice voice)> Start(int roomMode)
    {
        var voice = new FakeVoice();
        var rig = await OnlineRig.StartAsync();
        rig.Game.onLineDataInfo!.roomMode = roomMode;
        Seams.Register<IVoiceService>(voice);
        // The pass comes from the room service's real voice relay, as the game's voice setup asks for it.
        var relay = rig.Service.StartVoice(Zub.Net.Voice.VoiceRelaySettings.FromSetting(null));
        Seams.Register<IVoicePassSource>(new RelayVoicePassSource(new Uri($"http://127.0.0.1:{relay.Port}/"), VoiceChatSetup.CurrentSession));
        new GameObject("GameSpeakMgr").AddComponent<GameSpeakMgr>();
        return (rig, voice);
    }

    /// <summary>
    /// The same steps run for three room modes; mode 1 is the one that expects a voice room.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { VoiceRoom })]  // a private room: the voice room of the room and the map, once bob is there
    [InlineData(0, new string[0])]        // a public room: none
    [InlineData(4, new string[0])]        // an activity room: none
    public async Task The_voice_room_is_entered_when_a_second_player_joins_a_private_room(int roomMode, string[] expected)
    {
        var (rig, voice) = await Start(roomMode);
        await using var _ = rig;
        rig.Enter();
        // Voice is started on entering in every one of these modes; it is the voice room that
        // depends on the mode.
        Assert.Contains("Init " + OnlineRig.Me, voice.Calls);
        rig.Play(0.3f);
        // A player alone in the room has nobody to talk to, so even a private room causes no entry
        // yet.
        Assert.Empty(voice.Entered);

        OnlineRig.AddBot(rig.Service, "bob");
        rig.Until(() => rig.Room.OtherPlayers.ContainsKey("bob"), "bob's puppet");
        // Time for an entry to happen after bob appears; the public and activity cases need it to
        // show that none comes.
        rig.Play(0.3f);
        Assert.Equal(expected, voice.Entered);
    }

    [Fact]
    public async Task A_refused_entry_is_not_retried_on_the_next_join_and_leaving_leaves_and_stops_voice()
    {
        var (rig, voice) = await Start(1);
        await using var _ = rig;
        rig.Enter();
        OnlineRig.AddBot(rig.Service, "bob");
        rig.Until(() => voice.Entered.Count == 1, "the voice room entry");
        // Any result other than 0 makes the fake report the entry as refused.
        voice.Complete(1003);

        // Another join is what would trigger an entry, so a retry would show up as a second item
        // in Entered.
        OnlineRig.AddBot(rig.Service, "carol");
        rig.Until(() => rig.Room.OtherPlayers.ContainsKey("carol"), "carol's puppet");
        rig.Play(0.3f);
        Assert.Single(voice.Entered);

        rig.Client.LeaveRoom();
        rig.Until(() => voice.Calls.Contains("UnInit"), "the quit after leaving");
        // The room must be left before the service is shut down; a failure prints the whole list
        // of calls.
        Assert.True(voice.Calls.IndexOf("ExitRoom") < voice.Calls.IndexOf("UnInit"), string.Join(", ", voice.Calls));
    }
}

/// <summary>The voice manager on the real voice service and relay, with a second member as the other player.</summary>
public sealed class VoiceEndToEndTests : IAsyncLifetime
{

    private readonly BridgeRig rig = new();
    private VoiceRig voice = null!;
    private RelayVoiceService service = null!;
    private TalkPuppets talk = null!;

    public Task InitializeAsync()
    {
        MessageHelper.Cleanup();
        voice = new VoiceRig();
        // The relay admits a member whose session is "session-" and its user id, which the pass
        // source below meets for "me" with "session-me".
        voice.Relay.Admit = (uid, room, session) => session == "session-" + uid;
        var gc = new GameObject("GameController").AddComponent<GameController>();
        gc.gameInfo = new GameInfo { DIYMapId = "M", myUid = "me" };
        // A generated tone takes the place of a microphone and runs on the same clock as the
        // service, so the levels do not depend on real sound hardware.
        var tone = new ToneSource(voice.Clock);
        service = new RelayVoiceService(new RelayVoiceOptions { Relay = voice.Address, Clock = voice.Clock, OpenSource = () => tone });
        Seams.Register<IVoiceService>(service);
        Seams.Register<IVoicePassSource>(new RelayVoicePassSource(new Uri($"http://127.0.0.1:{voice.Relay.Port}/"), () => "session-me"));
        talk = new TalkPuppets("other");
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The player's service closes before the relay rig that it is connected to.
        service.Dispose();
        await voice.DisposeAsync();
        MessageHelper.Cleanup();
        ClassInstanceManager.Release();
        rig.Dispose();
    }

    /// <summary>
    /// Steps the voice side and then one game frame before each look at the condition, so even a
    /// condition that is already true gets one pass. The short sleep gives the network real time;
    /// after 60 seconds it returns false, which fails the caller's assertion.
    /// </summary>
    private bool Run(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            voice.Step();
            rig.Frames(1);
            if (done()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    [Fact]
    public void The_player_enters_with_a_pass_the_mic_opens_and_the_other_member_is_heard_and_hears()
    {
        var player = new GameObject("player");
        var speak = new GameObject("GameSpeakMgr").AddComponent<GameSpeakMgr>();
        speak.player = player;
        speak.Init();
        speak.GoInRoom("R");
        // inRoomRes is 0 once the entry has succeeded; the entry goes through the relay, so it
        // takes several passes.
        Assert.True(Run(() => speak.inRoomRes == 0), "entered the voice room R + M");
        Assert.Equal(MicStatus.open, speak.micStatus);

        var other = voice.Add("other");
        // The other member enters the same voice room, RM, a few units away from the player.
        other.Enter(voice, "RM", "R", new[] { 5, 0, 0 });
        // Two members are the player and the other one, so the relay's list has reached the game.
        Assert.True(Run(() => speak.openIdList is { Length: 2 }), "the member list reaches the manager");
        // Waiting for a level of at least 20 at the far end proves the whole way from the tone
        // through the relay to the listener.
        Assert.True(Run(() => other.Service.GetSpeakerLevel("me") >= 20), "the other member hears the player's tone");
        Assert.True(Run(() => speak.micStatus == MicStatus.high), "the mic icon shows speaking");

        other.Service.EnableMic(true);
        Assert.True(Run(() => talk.Talking("other")), "the other member's voice starts its avatar's talk animation");
        // The mic stays on and just the tone falls silent, so the animation must stop because of
        // the level.
        other.Tone.Amplitude = 0;
        Assert.True(Run(() => !talk.Talking("other")), "and silence stops it");

        speak.SetMic();
        Assert.Equal(MicStatus.close, speak.micStatus);
        // The tone is still playing at the player's side, so a level of 0 at the other end comes
        // from the closed mic.
        Assert.True(Run(() => other.Service.GetSpeakerLevel("me") == 0), "a closed mic sends nothing");
    }

    [Fact]
    public void A_portal_jump_moves_the_player_to_the_portal_maps_voice_room_and_back()
    {
        var portal = new PortalTarget();
        Seams.Register<IPortalTarget>(portal);
        var speak = new GameObject("GameSpeakMgr").AddComponent<GameSpeakMgr>();
        speak.player = new GameObject("player");
        speak.Init();
        speak.GoInRoom("R");
        // Waits for both sides, the manager's result and the relay's own member list, as the two
        // can change at different moments.
        Assert.True(Run(() => speak.inRoomRes == 0 && voice.Relay.Members("RM").Count == 1));
        speak.PortalRoomChange(false);
        // The player must have arrived in RP and left RM, so that it is not counted in two voice
        // rooms.
        Assert.True(Run(() => voice.Relay.Members("RP").Count == 1 && voice.Relay.Members("RM").Count == 0 && speak.inRoomRes == 0), "in the portal map's voice room");
        // Each Run here makes exactly one pass. The ten passes let a late event from the old room
        // arrive, and the result of the new entry must still stand.
        for (int i = 0; i < 10; i++) Run(() => true);
        Assert.Equal(0, speak.inRoomRes);
        speak.PortalRoomChange(true);
        Assert.True(Run(() => voice.Relay.Members("RM").Count == 1 && voice.Relay.Members("RP").Count == 0 && speak.inRoomRes == 0), "back in the host map's");
    }

    /// <summary>
    /// The portal leads to the fixed map P, which together with room R gives the voice room RP.
    /// </summary>
    private sealed class PortalTarget : IPortalTarget { public string PortalMapId => "P"; }
}
