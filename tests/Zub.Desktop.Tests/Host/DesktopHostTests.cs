/*
 * Drives the game-side bridge against a running desktop host, covering game records, uploads,
 * relayed requests, music, the keyboard and quitting. InitializeAsync clears the shared static
 * state, starts a host on a fresh temporary store and only then creates the bridge; DisposeAsync
 * takes these down again. A typical test sets a reply handler, calls the bridge, and lets
 * StepUntil run frames until the handler has stored an answer. The world, host activities, cached
 * Android interface, log sink and quit flag are static, so a test that changes such state has to
 * put it back.
 */
using Newtonsoft.Json;
using Xunit;
using Zub.Desktop;
using Zub.Engine;
using Zub.Testing;
using Zub.Game;

namespace Zub.Desktop.Tests.Host;

/// <summary>The module's bridge against the real desktop host, its database and its loopback server.</summary>
public sealed class DesktopHostTests : IAsyncLifetime
{
    /// <summary>
    /// Tests compare this text with what the server returns, so it must be served unchanged, not
    /// parsed and written anew.
    /// </summary>
    private const string TinyMap = "{\"version\":1,\"nodes\":[]}";

    private readonly string root = Path.Combine(Path.GetTempPath(), "zub-desktop-host-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The loop runs on a manual clock, so game time moves only when a test steps it.
    /// </summary>
    private readonly GameLoop loop = new(new ManualClock());
    private readonly List<string> log = new();
    private readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(60) };
    private Action<EngineLog.Level, string>? oldSink;
    private DesktopHost host = null!;
    private MobileInterface bridge = null!;
    private string mapFile = "";

    public async Task InitializeAsync()
    {
        // The world is touched again after each await, which may resume on another thread: each time, this test takes it over.
        MainThread.Claim();
        var old = MobileInterface.Instance;
        // A bridge left over from earlier has to go before the world is reset, since the fixture
        // adds its own later.
        if (old is not null) EngineObject.DestroyImmediate(old.gameObject);
        World.Reset();
        HostMessages.Reset();
        HostActivities.Clear();
        AndroidInterface.ResetCache();
        oldSink = EngineLog.Sink;
        // The sink can be called while a test is reading the list, so the writer here and the
        // reader in the relay test take the same lock.
        EngineLog.Sink = (_, text) => { lock (log) log.Add(text); };
        Directory.CreateDirectory(root);
        mapFile = Path.Combine(root, "sample.json");
        await File.WriteAllTextAsync(mapFile, TinyMap);
        host = await StartHost(new DesktopHostOptions { storeDir = Path.Combine(root, "store"), mapDocument = mapFile, uid = "u1" });
        MainThread.Claim();
        bridge = new GameObject(MobileInterface.BridgeObjectName).AddComponent<MobileInterface>();
    }

    public async Task DisposeAsync()
    {
        // Disposal may start on a different thread from the test body, and destroying the bridge's
        // object touches the world.
        MainThread.Claim();
        EngineObject.DestroyImmediate(bridge.gameObject);
        await host.DisposeAsync();
        client.Dispose();
        HostActivities.Clear();
        HostMessages.Reset();
        AndroidInterface.ResetCache();
        if (oldSink != null) EngineLog.Sink = oldSink;
        App.ResetQuit();
        // A file still in use must not turn a passed test into a failed one, so an IOException
        // leaves the temporary folder behind; other exception types still surface.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private static async Task<DesktopHost> StartHost(DesktopHostOptions options)
    {
        var h = new DesktopHost(options);
        // WaitAsync turns a hanging start into a TimeoutException after 60 s; it stops only the
        // waiting, not the start itself.
        await h.StartAsync().WaitAsync(TimeSpan.FromSeconds(60));
        return h;
    }

    /// <summary>Steps frames until the condition holds; answers that cross the loopback server take real time.</summary>
    private void StepUntil(Func<bool> done)
    {
        // The limit is real time, while each step adds 0.02 s of game time and sleeps about 2 ms,
        // so game time can run well ahead of the clock on the wall. The condition is tested first:
        // if it already holds, no frame is stepped.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "no answer from the desktop host within 60 s");
            loop.Step(0.02f);
            Thread.Sleep(2);
        }
    }

    private GetGameJson AskGameRecord()
    {
        string? text = null;
        // The handler is set before the request, so an answer that arrives at once is not lost.
        // The callback only stores the text, and parsing waits until the stepping is over.
        bridge.onGetGameJson.Set(t => text = t);
        bridge.GetGameJson();
        StepUntil(() => text != null);
        var record = GetGameJson.Parse(text, out var error);
        Assert.True(record != null, error);
        return record;
    }

    [Fact]
    public async Task GameRecordNamesTheMapDocumentByAnAddressOfTheHostsServer()
    {
        var record = AskGameRecord();
        var map = record.ugcMapDataInfo!;
        Assert.Equal("u1", map.myUid);
        Assert.Equal("u1", map.ownerUid);
        // The map was opened from a document path with no map id, and the record must still carry
        // an id, marked by this prefix.
        Assert.StartsWith("local-", map.DIYMapId);
        Assert.NotEqual(0, map.gameId);
        Assert.Equal(1, map.mapType);
        Assert.Equal(3, record.onLineDataInfo!.roomMode);
        Assert.Equal(host.DataDir, record.configInfo!.dataDir);
        // The directory must end in a separator, so that a file name can be appended to it
        // directly.
        Assert.EndsWith(Path.DirectorySeparatorChar.ToString(), record.configInfo.dataDir);
        Assert.StartsWith("http://127.0.0.1:", map.jsonUrl);
        Assert.Equal(TinyMap, await client.GetStringAsync(map.jsonUrl));
    }

    [Fact]
    public async Task SaveRoundTripsThroughUploadsAndTheRelayedServiceAndIsHandedOutNextRun()
    {
        var map = AskGameRecord().ugcMapDataInfo!;
        // SaveJson returns only a name, which the bridge then uploads from the host's data
        // directory, so both must use the same folder. The field is static and is emptied in the
        // finally block.
        MobileSaver.dataDir = host.DataDir;
        var ids = new FixedFileIds("u1", map.gameId);
        Seams.Register<ISavedFileIds>(ids);
        try
        {
            string saved = "{\"version\":1,\"nodes\":[{\"id\":7}]}";
            string name = MobileSaver.SaveJson(saved);
            string? address = null;
            bridge.onJsonUploaded.Set(t => address = t);
            bridge.onSaveFail.Set(t => Assert.Fail("upload failed: " + t));
            bridge.UploadJson(name);
            StepUntil(() => address != null);
            // Fetching the address proves that the new text was stored, since it differs from
            // TinyMap by one node.
            Assert.Equal(saved, await client.GetStringAsync(address));

            var detail = new DIYMapDetail { DIYMapId = map.DIYMapId, jsonUrl = address!, mapName = map.mapName, ownerUid = map.ownerUid, gameId = map.gameId, mapType = 1 };
            var request = new HTTPRequest
            {
                path = SetMapRequest.Path, requestType = SetMapRequest.RequestType,
                paramStr = FlatJson.ToJson(new SetMapRequest { oper = 1, mapDetail = detail, gameId = map.gameId, mapType = 1 }),
            };
            string? answer = null;
            bridge.onHttpRequest.Set(t => answer = t);
            bridge.MakeHttpRequest(request);
            StepUntil(() => answer != null);
            var response = FlatJson.FromJson<HttpResponse>(answer!);
            Assert.Equal(1, response.isSuccess);
            // The answer has two layers: the outer response carries its data as JSON text, which
            // needs a second parse to reach the map id.
            Assert.Equal(map.DIYMapId, FlatJson.FromJson<SetMapResponse>(response.data).DIYMapId);
            // The store keeps the address with the first server's port; the second run below shows
            // that it is not handed out in that form.
            Assert.Equal(address, host.Store.FindMap(map.DIYMapId)!.JsonUrl);

            // The next run opens the map by its id from the same store, on a server with a new port.
            await host.DisposeAsync();
            // The bridge must reach the second host, not the disposed one, so the registrations
            // are cleared before the start and the cached interface after it. Assigning the field
            // also makes DisposeAsync take down the new host.
            HostActivities.Clear();
            host = await StartHost(new DesktopHostOptions { storeDir = Path.Combine(root, "store"), mapId = map.DIYMapId, uid = "u1" });
            AndroidInterface.ResetCache();
            var next = AskGameRecord().ugcMapDataInfo!;
            // The prefix is the second server's own base address, so the stored document has to be
            // given a new address for this run.
            Assert.StartsWith(host.Server.BaseUrl + "/files/", next.jsonUrl);
            Assert.Equal(saved, await client.GetStringAsync(next.jsonUrl));
        }
        finally
        {
            MobileSaver.dataDir = "";
            Seams.Unregister<ISavedFileIds>(ids);
        }
    }

    [Fact]
    public async Task NewMapGetsItsMapIdFromItsFirstSave()
    {
        // The fixture's host keeps running, but with its registrations cleared the bridge finds
        // the fresh host. That one has its own store and no map document or id.
        HostActivities.Clear();
        var fresh = await StartHost(new DesktopHostOptions { storeDir = Path.Combine(root, "store2") });
        try
        {
            AndroidInterface.ResetCache();
            var map = AskGameRecord().ugcMapDataInfo!;
            Assert.Equal("", map.DIYMapId);
            Assert.Equal("", map.jsonUrl);
            // An unsaved map has no map id and no document address, yet it already has a game id,
            // which the save below refers to.
            Assert.NotEqual(0, map.gameId);
            // A save always names its uploaded document: the host keeps it with the record.
            string document = fresh.Server.Publish(mapFile, "doc.json");
            string? answer = null;
            bridge.MakeHttpRequest(SetMapRequest.Path, 1,
                FlatJson.ToJson(new SetMapRequest { oper = 0, gameId = map.gameId, mapDetail = new DIYMapDetail { gameId = map.gameId, ownerUid = "desktop-user", jsonUrl = document } }),
                t => answer = t, t => Assert.Fail(t));
            StepUntil(() => answer != null);
            // The first save derives the map id from the game id: game id 12 would give "m12".
            Assert.Equal("m" + map.gameId, FlatJson.FromJson<SetMapResponse>(FlatJson.FromJson<HttpResponse>(answer!).data).DIYMapId);
        }
        finally { await fresh.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(60)); }
    }

    [Fact]
    public async Task TheMusicPickerHandsOverBuiltInLoopsThatTheHostPlaysAndStops()
    {
        var backend = new RecordingAudioBackend();
        AudioSystem.Current.Backend = backend;
        var picked = new List<string>();
        bridge.GotoUploadMusicView(t => picked.Add(t));
        // The second request is made only after the first answer, which fixes the order of the
        // list: track 1007, then 1008.
        StepUntil(() => picked.Count == 1);
        bridge.GotoUploadMusicView(t => picked.Add(t));
        StepUntil(() => picked.Count == 2);
        var tracks = picked.Select(JsonConvert.DeserializeObject<MapBGMusicInfo>).ToList();
        Assert.Equal([GameConfig.bgmPanelList[1007], GameConfig.bgmPanelList[1008]], tracks.Select(t => t!.musicName));
        Assert.StartsWith(host.Server.BaseUrl + "/files/", tracks[0]!.musicUrl);
        var wav = await client.GetByteArrayAsync(tracks[0]!.musicUrl);
        MainThread.Claim();
        // The served bytes must equal the WAV form of the built-in track exactly.
        Assert.Equal(GameSounds.Current.MusicTrack(1007)!.ToWav(), wav);

        bridge.PlayMusic(tracks[0]!.musicUrl);
        Assert.True(host.IsPlayingMusic);
        // Single both checks that one sound was played and returns it, so its loop flag can be
        // checked too.
        Assert.True(Assert.Single(backend.Played).Loop);
        bridge.PlayMusic("https://example.invalid/elsewhere.mp3"); // not the host's own: nothing plays
        // The refused address also ends the first track, which was still playing up to that call.
        Assert.False(host.IsPlayingMusic);
        bridge.PlayMusic(tracks[1]!.musicUrl);
        bridge.StopMusic();
        Assert.False(host.IsPlayingMusic);
        Assert.Empty(backend.Playing);
    }

    [Fact]
    public void UnknownRelayedPathIsAnsweredWithAFailureAndALogLine()
    {
        string? failure = null;
        bridge.MakeHttpRequest("/zubGame/noSuchService", 0, "{}", _ => Assert.Fail("no success expected"), t => failure = t);
        StepUntil(() => failure != null);
        // The failure text is searched without the leading slash, while the log line must hold the
        // path exactly as it was sent.
        Assert.Contains("zubGame/noSuchService", failure);
        lock (log) Assert.Contains(log, l => l.Contains("no service for relayed path \"/zubGame/noSuchService\""));
    }

    [Theory]
    [InlineData("../outside.json")]
    [InlineData("missing.json")]
    [InlineData("/etc/passwd")]
    public void UploadsOfFilesOutsideTheDataDirectoryOrMissingFail(string name)
    {
        // Puts a real file in the store folder for the climbing name to reach for, whereas
        // missing.json is a name with nothing written for it.
        File.WriteAllText(Path.Combine(root, "store", "outside.json"), "secret");
        string? failure = null;
        bridge.onJsonUploaded.Set(_ => Assert.Fail("no upload expected"));
        bridge.onSaveFail.Set(t => failure = t);
        bridge.UploadJson(name);
        StepUntil(() => failure != null);
        // The three cases give the same message, so the caller cannot tell a forbidden path from a
        // missing file.
        Assert.Equal("请求失败", failure);
    }

    [Fact]
    public void APlayScreenshotChecksInOnlyWithAPictureOfTheHostsServer()
    {
        string picture = Path.Combine(host.DataDir, "u1_2_5.png");
        File.WriteAllBytes(picture, [137, 80, 78, 71]);
        string? address = null;
        bridge.onImageUpload.Set(t => address = t);
        bridge.UploadImage(JsonConvert.SerializeObject(new UpLoadImg { fullPath = picture, format = 1 }));
        StepUntil(() => address != null);

        // The first picture address came from the upload just made and must be taken; the second
        // belongs to another server and must be refused.
        foreach (var (photo, taken) in new[] { (address!, true), ("http://example.invalid/x.png", false) })
        {
            string? ok = null, failed = null;
            string record = FlatJson.ToJson(new ScreenShotPlaying { mapId = "m1", photoUrl = photo });
            bridge.MakeHttpRequest(HostSocialService.CheckInPath, 0, record, t => ok = t, t => failed = t);
            StepUntil(() => ok != null || failed != null);
            // A refusal may arrive through the failure callback or as an answer with isSuccess 0,
            // and both count as not taken. When ok is null the right side is false, which matches
            // the refused case.
            Assert.Equal(taken, ok != null && !ok.Contains("\"isSuccess\":0"));
        }
    }

    [Fact]
    public async Task PictureUploadTakesAFullPathInsideTheDataDirectory()
    {
        string picture = Path.Combine(host.DataDir, "u1_1_5.png");
        File.WriteAllBytes(picture, [137, 80, 78, 71]);
        string? address = null;
        bridge.onImageUpload.Set(t => address = t);
        bridge.UploadImage(JsonConvert.SerializeObject(new UpLoadImg { fullPath = picture, format = 1 }));
        StepUntil(() => address != null);
        // The upload is named by its full path here, unlike the JSON upload, and the four bytes
        // must come back as written, although they are no complete picture.
        Assert.Equal([137, 80, 78, 71], await client.GetByteArrayAsync(address));
    }

    [Fact]
    public void KeyboardAnswersOnItsReplyKeyAndPagesOnlyToast()
    {
        var typed = new List<string>();
        var toasts = new List<string>();
        var oldToast = DesktopHost.Toast;
        // Toast is static, so the list's Add method replaces it only until the finally block.
        DesktopHost.Toast = toasts.Add;
        try
        {
            bridge.AddClientRespose(MobileInterface.showKeyboard, typed.Add);
            bridge.ShowKeyboard(FlatJson.ToJson(new KeyBoardInfo { maxLength = 5, defaultText = "ab" }));
            Assert.True(host.Keyboard.IsOpen);
            // The default "ab" and the typed "cdefg" make seven characters, and the limit of 5
            // cuts them to "abcde".
            host.Keyboard.Type("cdefg");
            host.Keyboard.Submit();
            bridge.OpenNativePage(JsonConvert.SerializeObject(new NativeParams { skipType = 1 }));
            StepUntil(() => typed.Count > 0);
            Assert.Equal(["abcde"], typed);
            Assert.Equal([DesktopHost.PageMissingToast], toasts);
        }
        finally { DesktopHost.Toast = oldToast; }
    }

    [Fact]
    public void TheTextPanelOpensTheHostKeyboardAndShowsTheTypedText()
    {
        var canvas = new GameObject("canvas");
        var panel = TextInputPanel.Build(canvas.transform);
        panel.Init(canvas);
        panel.Select(null);
        Assert.True(host.Keyboard.IsOpen);
        // The field shows the placeholder, so the keyboard starts empty.
        Assert.Equal("", host.Keyboard.Text);
        host.Keyboard.Type("你好");
        host.Keyboard.Submit();
        // The typed text reaches the panel only through the submitted reply, so frames are stepped
        // until the field shows it.
        StepUntil(() => panel.inputText!.text == "你好");
        EngineObject.DestroyImmediate(canvas);
    }

    [Fact]
    public void TheHudsChatButtonOpensTheHostKeyboardForOneShortLine()
    {
        Screen.width = 1280;
        Screen.height = 720;
        var canvas = new GameObject("HUD");
        canvas.AddComponent(new Canvas { referenceResolution = GameUI.Landscape });
        var panel = PlayPanel.Build(canvas.transform);
        // As in guest play in a room.
        panel.gameObject.SetActive(true);
        // The chat button is switched on before the frame is stepped and the button tapped.
        panel.SetButtons(new PlayButtons(Return: false, Retry: true, Chat: true, Foot: true, ScreenShot: true, Invite: true, Emote: true, Talk: true));
        loop.Step(0.02f);
        WidgetTap.Tap(panel.chatButton!, () => loop.Step(0.02f));
        Assert.True(host.Keyboard.IsOpen);
        Assert.Equal((PlayPanel.ChatPlaceHolder, PlayPanel.ChatMaxLength, PlayPanel.ChatLengthTips, 2), (host.Keyboard.Info.placeHolder, host.Keyboard.Info.maxLength, host.Keyboard.Info.lengthTips, host.Keyboard.Info.inputMode));
        host.Keyboard.Type("你好，一起来玩吧！这张地图真的很好玩哦哦哦");
        // The typed line has 21 characters, so this equality can hold only while ChatMaxLength is
        // at most 21; a higher limit would need a longer line.
        Assert.Equal(PlayPanel.ChatMaxLength, host.Keyboard.Text.Length);
        var typed = new List<string>();
        // The handler is added after the tap but before the submit. It records the reply and also
        // passes it on to the panel.
        bridge.AddClientRespose(MobileInterface.showKeyboard, t => { typed.Add(t); panel.ShowKeyBoard(t); });
        host.Keyboard.Submit();
        StepUntil(() => typed.Count > 0);
        Assert.Equal(PlayPanel.ChatMaxLength, typed[0].Length);
    }

    [Fact]
    public void KeyboardPromptTakesTheWindowsTypingAndSendsOnEnter()
    {
        var typed = new List<string>();
        var closed = new List<string>();
        bridge.AddClientRespose(MobileInterface.showKeyboard, typed.Add);
        // Kept in a variable because the same instance has to be unregistered in the finally
        // block.
        var typing = new TypingEnded(() => closed.Add("typing ended"));
        Seams.Register<ITypingListener>(typing);
        var pressed = new HashSet<string>();
        // The second lookup reads the live set, so adding or clearing names in it changes the keys
        // from one frame to the next.
        Input.Keys = new KeyLookup(_ => false, pressed.Contains);
        try
        {
            var view = KeyboardPromptView.Create(host.Keyboard);
            bridge.ShowKeyboard(FlatJson.ToJson(new KeyBoardInfo { placeHolder = "请输入文字...", maxLength = 32 }));
            loop.Step(0.02f);
            Input.inputString = "你好x";
            loop.Step(0.02f);
            // The input text is cleared before the next step, or that frame would type it a second
            // time. Backspace then removes the "x" and leaves "你好".
            Input.inputString = "";
            pressed.Add("Backspace");
            loop.Step(0.02f);
            Assert.Equal("你好", host.Keyboard.Text);
            Assert.Equal("你好", view.GetComponentInChildren<Text>()!.text);
            var box = view.GetComponentsInChildren<Image>().Single(i => i.gameObject.name == "Box");
            Assert.True(box.gameObject.activeInHierarchy);
            Assert.Equal(1f, box.color.a);
            // Backspace is released before Enter is pressed, or the same frame could also delete a
            // character from the line being sent.
            pressed.Clear();
            pressed.Add("Enter");
            loop.Step(0.02f);
            pressed.Clear();
            // Sending has two effects, the reply to the bridge and the notice to the typing
            // listener, and the test waits for both.
            StepUntil(() => typed.Count > 0 && closed.Count > 0);
            Assert.Equal(["你好"], typed);
            Assert.False(host.Keyboard.IsOpen);
        }
        finally
        {
            Input.Reset();
            Seams.Unregister<ITypingListener>(typing);
        }
    }

    /// <summary>
    /// Adapts a plain action to the listener interface, so a test can record the notice in a list
    /// of its own.
    /// </summary>
    private sealed class TypingEnded(Action ended) : ITypingListener
    {
        public void OnTypingEnded() => ended();
    }

    [Fact]
    public void ExitClosesTheWindow()
    {
        bridge.Quit();
        // The flag is set by the call itself, with no frame stepped. It is static, and
        // DisposeAsync resets it for the tests that follow.
        Assert.True(App.quitRequested);
    }
}
