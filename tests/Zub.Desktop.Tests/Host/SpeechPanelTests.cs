/*
 * Drives the speech panel through the real HUD, from a touch on the talk button to the text on
 * screen. InitializeAsync starts a recognition service and swaps in a scripted touch source;
 * OpenFromTheHud then registers the voice service against that address, builds the game objects
 * and taps the button. After that the tests step the loop until the panel shows the expected text.
 * The world, log sink and touch source are process-wide, so DisposeAsync puts them back.
 */
using Xunit;
using Zub.Desktop;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop.Tests.Host;

/// <summary>
/// The speech panel opened from the play HUD, with the voice service wired as the desktop host wires
/// it to its recognition service: what the player reads when nothing can be recognised.
/// </summary>
public sealed class SpeechPanelTests : IAsyncLifetime
{
    private readonly string root = Directory.CreateTempSubdirectory("zub-speech-panel-").FullName;
    private readonly GameLoop loop = new(new ManualClock());
    private readonly ScriptedTouchSource touches = new();
    private readonly Action<EngineLog.Level, string> oldSink = EngineLog.Sink;
    private HostRecognitionService service = null!;
    private ITouchSource? oldTouches;

    public async Task InitializeAsync()
    {
        service = new HostRecognitionService(SphinxModel.Find(SphinxModel.DefaultRoot));
        await service.StartAsync();
        // The code after an await may resume on another thread, so the thread that goes on to
        // build the world claims the main-thread role here.
        MainThread.Claim();
        World.Reset();
        EngineLog.Sink = (_, _) => { };
        oldTouches = Engine.Input.Source;
        Engine.Input.Source = touches;
    }

    public async Task DisposeAsync()
    {
        // Teardown may run on a different thread from the test, and the engine objects are
        // released below, so the role is claimed again first.
        MainThread.Claim();
        (Seams.Peek<IVoiceService>() as RelayVoiceService)?.Dispose();
        ClassInstanceManager.Release();
        World.Reset();
        Engine.Input.Source = oldTouches;
        EngineLog.Sink = oldSink;
        await service.DisposeAsync();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns the open panel, or fails with a message that tells a hidden button from a tap that
    /// opened nothing. The source decides what the microphone gives; one that returns null stands
    /// for having no microphone.
    /// </summary>
    private SpeechToTextPanel OpenFromTheHud(Func<IVoiceSource?> source)
    {
        var gc = new GameObject("GameController").AddComponent<GameController>();
        gc.gameInfo = new GameInfo { DIYMapId = "M", myUid = "u1" };
        gc.isGuest = true;
        var ui = GameUI.Build();
        // Registered before GameSpeakMgr is created and initialised.
        VoiceChatSetup.Register(new Uri("http://127.0.0.1:9/"), () => "", source, service.Address);
        var speak = new GameObject("GameSpeakMgr").AddComponent<GameSpeakMgr>();
        loop.Step(0.02f);
        speak.Init();
        var hud = (PlayPanel)ui.playPanel!;
        hud.gameObject.SetActive(true);
        // Talk is the only button switched on, so the tap below has one target.
        hud.SetButtons(new PlayButtons(false, false, false, false, false, false, false, Talk: true));
        loop.Step(0.02f);

        var talk = hud.talkButton!;
        Assert.True(talk.gameObject.activeInHierarchy, "the to-text button is hidden");
        // Press and release are each followed by a loop step, so the UI sees them in separate
        // frames as a tap.
        touches.Down(3, talk.GetComponent<RectTransform>()!.screenRect.center);
        loop.Step(0.02f);
        touches.Up(3);
        loop.Step(0.02f);
        var panel = SpeechToTextPanel.Instance;
        Assert.True(panel != null && panel.gameObject.activeInHierarchy, "the to-text button opened no speech panel");
        return panel;
    }

    /// <summary>
    /// Each turn moves the game clock by 0.02 s, but the 60 s limit is real time, because
    /// recognition runs outside the loop. The short sleep leaves it time to work.
    /// </summary>
    private void StepUntil(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "within 60 s: " + what);
            loop.Step(0.02f);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Multiplies the text's own alpha by that of every CanvasGroup from the text up to the root. A
    /// text at 1 under groups of 0.5 and 0.5 gives 0.25, and a single group at 0 makes the result 0
    /// even though the objects are active.
    /// </summary>
    private static float SeenAlpha(Text text)
    {
        float alpha = text.color.a;
        for (var t = text.transform; t != null; t = t.parent)
            if (t.GetComponent<CanvasGroup>() is { } group) alpha *= group.alpha;
        return alpha;
    }

    /// <summary>
    /// With "file" there is speech but no model for the language, so the service's refusal is
    /// expected; with "nothing" the source gives null and the no-microphone text is expected.
    /// </summary>
    [Theory]
    [InlineData("file")]
    [InlineData("nothing")]
    public void The_panel_says_why_nothing_is_recognised(string voice)
    {
        string wav = Path.Combine(root, "said.wav");
        WavFileSource.Write(wav, RecognitionServiceTests.Spoken(RecognitionServiceTests.Sentences[1], 1));
        var panel = OpenFromTheHud(voice == "file" ? () => WavFileSource.Open(wav, new SystemClock()) : () => null);
        // The game asks for its own language, which this machine has no model for.
        string expected = voice == "file" ? service.Refusal(GameSpeakMgr.SpeechLanguage) : GameSpeakMgr.NoMicrophoneText;
        var shown = panel.showText!;
        StepUntil(() => shown.text == expected, "the panel shows \"" + expected + "\", not \"" + shown.text + "\"");
        // Fifty steps of 0.02 s are one second of game time: the message has to stay, not just
        // flash up.
        for (int i = 0; i < 50; i++) loop.Step(0.02f);

        Assert.Equal(expected, shown.text);
        Assert.True(shown.gameObject.activeInHierarchy);
        Assert.True(SeenAlpha(shown) > 0);
        var rect = shown.GetComponent<RectTransform>()!.screenRect;
        // The whole rectangle must lie within the screen, since an active, opaque text could still
        // sit outside it.
        Assert.True(rect.width > 0 && rect.xMin >= 0 && rect.xMax <= Screen.width && rect.yMin >= 0 && rect.yMax <= Screen.height, rect.ToString());
        Assert.False(GameSpeakMgr.Ins!.isSpeeching);
        Assert.True(panel.ErrorShown);
        // Send has nothing to send: the message is not a chat line.
        panel.Send();
        Assert.False(panel.CheckPending);
    }

    [Fact]
    public async Task With_the_speech_language_set_to_the_installed_model_the_panel_shows_the_words_heard()
    {
        // Replaces the service from InitializeAsync with one that has HeardLanguage set. The field
        // is reassigned, so DisposeAsync stops the new one.
        await service.DisposeAsync();
        var log = new List<string>();
        service = new HostRecognitionService(SphinxModel.Find(SphinxModel.DefaultRoot)) { HeardLanguage = "en-US" };
        await service.StartAsync();
        MainThread.Claim();
        // Log lines can arrive from other threads, hence the lock here and around the check at the
        // end.
        EngineLog.Sink = (_, text) => { lock (log) log.Add(text); };
        string sentence = RecognitionServiceTests.Sentences[1];
        string wav = Path.Combine(root, "said.wav");
        WavFileSource.Write(wav, RecognitionServiceTests.Spoken(sentence, 1));
        var panel = OpenFromTheHud(() => WavFileSource.Open(wav, new SystemClock()));
        // Recognition needn't be perfect: the wait below ends once there is some text with fewer
        // word errors than the sentence has words.
        var shown = panel.showText!;

        // The game still asks for its own language; the words come in the one this machine has.
        StepUntil(() => shown.text.Length > 0 && RecognitionServiceTests.WordErrors(sentence, shown.text) < sentence.Split(' ').Length,
            "the panel shows words of \"" + sentence + "\", not \"" + shown.text + "\"");
        Assert.True(shown.gameObject.activeInHierarchy);
        Assert.True(SeenAlpha(shown) > 0);
        Assert.False(panel.ErrorShown);
        // The language mismatch must be logged exactly once, however many requests were made.
        lock (log) Assert.Single(log, l => l.Contains($"the game asks for {GameSpeakMgr.SpeechLanguage}; heard as en-US"));
    }
}
