/*
 * Runs the text-to-speech client, manager and prop against a HostSpeechService started for each
 * test with freshly made keys. Some tests call TtsCloudClient directly and look at the audio or
 * the refusal; others go through TTSManager or TTSBehaviour, whose answers come back only while
 * the test steps the game loop. Client supplies the settings that sign the requests. The log is
 * captured throughout, because some results, such as a dropped answer, are seen only there.
 */
using System.Text;
using Xunit;
using Zub.Desktop;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop.Tests.Host;

/// <summary>The cloud text-to-speech client against the desktop host's loopback service, which speaks with espeak-ng.</summary>
public sealed class SpeechServiceTests : IAsyncLifetime
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "zub-speech-" + Guid.NewGuid().ToString("N"));
    private readonly GameLoop loop = new(new ManualClock());
    /// <summary>
    /// Filled from whichever thread logs, so every read and write takes the lock on the list
    /// itself.
    /// </summary>
    private readonly List<string> log = new();
    private HostSpeechService service = null!;
    private TtsSettings keys = null!;
    private readonly bool oldDebug = Logger.IsDebug;

    public async Task InitializeAsync()
    {
        MainThread.Claim();
        World.Reset();
        EngineLog.Sink = (_, text) => { lock (log) log.Add(text); };
        Logger.IsDebug = true;
        Directory.CreateDirectory(root);
        keys = HostSpeechService.LoadOrCreateKeys(Path.Combine(root, "tts-keys.json"));
        service = new HostSpeechService(keys);
        await service.StartAsync();
        // Claimed again because the await may have resumed on another thread, and the main-thread
        // check in the tests compares with the thread claimed last.
        MainThread.Claim();
    }

    public async Task DisposeAsync()
    {
        await service.DisposeAsync();
        MainThread.Claim();
        ClassInstanceManager.Release();
        Logger.IsDebug = oldDebug;
        World.Reset();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Hands out a fresh copy of the service's client settings, so a test can spoil one field
    /// without touching the service's object or another client's.
    /// </summary>
    private TtsSettings Client(Action<TtsSettings>? change = null)
    {
        var s = service.ClientSettings;
        var copy = new TtsSettings { endpoint = s.endpoint, region = s.region, secretId = s.secretId, secretKey = s.secretKey };
        change?.Invoke(copy);
        return copy;
    }

    private static TtsRequest Hello() => new() { Text = "你好，欢迎", SessionId = "u1", VoiceType = TTSVoices.DefaultVoice };

    [Fact]
    public async Task ASignedRequestIsSpokenAs8kHzMonoWav()
    {
        var (audio, _) = await new TtsCloudClient(Client()).SynthesizeAsync(Hello(), CancellationToken.None);
        byte[] wav = Convert.FromBase64String(audio);
        Assert.True(WavFormat.TryParse(wav, out var f));
        Assert.Equal((8000, 1, 16, WavFormat.HeaderBytes), (f.SampleRate, f.Channels, f.BitsPerSample, f.DataOffset));
        Assert.True(f.DataLength > 8000 / 4, "less than a quarter second of speech");
        // The manager's own decoder must read the same audio and report the same rate as the
        // header.
        var samples = TTSManager.ClipSamples(audio, out int rate);
        Assert.Equal(8000, rate);
        Assert.Contains(samples, s => MathF.Abs(s) > 0.05f); // not silence
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "secret", "wrong signature" },
        { "id", "unknown key id" },
        { "clock", "too old or too new" },
        { "region", "wrong region" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task AWronglySignedRequestIsRefused(string what, string reason)
    {
        // The wrong secret and id keep the lengths of real ones, 32 and 36 characters, so the
        // refusal comes from their value and not their length.
        var settings = Client(s =>
        {
            if (what == "secret") s.secretKey = new string('x', 32);
            if (what == "id") s.secretId = new string('y', 36);
            if (what == "region") s.region = "region-2";
        });
        // Only the "clock" case signs with a time one hour in the past; the others pass null and
        // leave the time to the client.
        Func<DateTimeOffset>? clock = what == "clock" ? () => DateTimeOffset.UtcNow.AddHours(-1) : null;
        var e = await Assert.ThrowsAsync<TtsException>(() => new TtsCloudClient(settings, clock).SynthesizeAsync(Hello(), CancellationToken.None));
        // The exception must carry both the HTTP status and the service's reason, which tells the
        // four cases apart.
        Assert.Contains("401", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public async Task AnUnsignedRequestIsRefused()
    {
        // A plain HttpClient goes round TtsCloudClient, which would sign the request.
        using var http = new HttpClient();
        var response = await http.PostAsync(service.ClientSettings.endpoint, new StringContent("{\"Text\":\"x\"}", Encoding.UTF8, "application/json"));
        Assert.Equal(401, (int)response.StatusCode);
    }

    /// <summary>
    /// The deadline is real time, as the service answers outside the loop; the steps deliver what
    /// has been queued for the main thread.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "no answer within 60 s");
            loop.Step(0.02f);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void TheManagerAnswersOnTheMainThreadDropsALateAnswerAndLogsNoSecret()
    {
        MainThreadDispatcher.Init();
        var manager = TTSManager.Instance;
        manager.settings = Client();
        var answers = new List<(int request, string? audio, int thread)>();
        // Two requests in a row without a loop step between them: the second supersedes the first,
        // so only its callback may run.
        int first = manager.TextToSound("第一句", 101014, a => answers.Add((1, a, Environment.CurrentManagedThreadId)));
        int second = manager.TextToSound("第二句", 101014, a => answers.Add((2, a, Environment.CurrentManagedThreadId)));
        Assert.True(second > first);
        // The two answers may arrive in either order, so the wait needs both the callback and the
        // log line of the dropped one. The extra step after it gives a wrongly queued second
        // callback its chance to show up.
        StepUntil(() => answers.Count > 0 && Dropped());
        loop.Step(0.02f);
        var (request, audio, thread) = Assert.Single(answers);
        Assert.Equal(2, request);
        Assert.NotNull(audio);
        Assert.Equal(MainThread.Id, thread);
        lock (log)
        {
            // The result line must be there, which proves that requests were logged at all; only
            // then does the absence of key, id and signature scheme mean something.
            Assert.Contains(log, l => l.StartsWith("返回结果："));
            Assert.DoesNotContain(log, l => l.Contains(keys.secretKey) || l.Contains(keys.secretId) || l.Contains(TtsSignature.Scheme));
        }
    }

    private bool Dropped()
    {
        lock (log) return log.Any(l => l.Contains("dropped"));
    }

    /// <summary>
    /// Records what would be played instead of playing it. IsPlaying answers false at all times, so
    /// a prop never finds its clip still running.
    /// </summary>
    private sealed class Talk : ITalkAudio
    {
        public readonly List<(string clip, int samples, int rate)> Played = new();
        public void Play(Component owner, string clipName, float[] samples, int sampleRate) => Played.Add((clipName, samples.Length, sampleRate));
        public void Stop(Component owner) { }
        public bool IsPlaying(Component owner) => false;
    }

    [Fact]
    public void APropWithTextButNoRecordSpeaksItsTextThroughTheService()
    {
        MainThreadDispatcher.Init();
        TtsSettings.Use(Client());
        var talk = new Talk();
        Seams.Register<ITalkAudio>(talk);
        AudioController.Create(); // the map scene's sound hub plays the prop's click
        var prop = new GameObject("tts").AddComponent<TTSBehaviour>();
        // The empty url means no recording, which leaves the txt to be spoken with voice 101019.
        prop.ParseAttr("{\"url\":\"\",\"txt\":\"欢迎来到道具之旅\",\"type\":101019}");
        prop.OnInteractive();
        StepUntil(() => talk.Played.Count > 0);
        var (clip, samples, rate) = talk.Played[0];
        Assert.Equal((TTSBehaviour.ClipName, 8000), (clip, rate));
        // The count is of mono samples, so 4000 at 8000 a second are half a second.
        Assert.True(samples > 8000 / 2, "less than half a second of speech");
    }

    [Fact]
    public void WithoutKeysTheCallFailsWithTheUsualToastAndMakesNoRequest()
    {
        MainThreadDispatcher.Init();
        var manager = TTSManager.Instance;
        manager.settings = new TtsSettings();
        // Starts as a non-null text so that a callback given null can be told from one that never
        // ran. No loop step follows, so the callback has to run inside the call.
        string? got = "unset";
        manager.TextToSound("你好", TTSVoices.DefaultVoice, a => got = a);
        Assert.Null(got);
        lock (log) Assert.Contains(log, l => l.StartsWith("testFunc"));
    }

    [Fact]
    public void TheKeysAreMadeOnceAndKeptForTheUserOnly()
    {
        string path = Path.Combine(root, "tts-keys.json");
        // InitializeAsync has already made this file, so the second call must read it back rather
        // than make new keys.
        var again = HostSpeechService.LoadOrCreateKeys(path);
        Assert.Equal((keys.secretId, keys.secretKey), (again.secretId, again.secretKey));
        Assert.Matches("^[A-Za-z0-9]{36}$", keys.secretId);
        Assert.Matches("^[A-Za-z0-9]{32}$", keys.secretKey);
        // File.GetUnixFileMode isn't supported on Windows. Elsewhere the mode must be exactly read
        // and write for the owner.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    /// <summary>
    /// The result has one sample for every two bytes of the whole buffer, header included, and the
    /// header's share stays zero. 44 bytes give 22 silent samples; 46 give 23, of which only the
    /// last, made from bytes 44 and 45, is loud.
    /// </summary>
    [Theory]
    [InlineData(10, 0)]
    [InlineData(44, 0)]
    [InlineData(46, 1)]
    public void AudioOfTheHeaderOrLessIsSilence(int length, int loud)
    {
        var bytes = Enumerable.Repeat((byte)0x40, length).ToArray();
        var samples = TTSManager.Instance.ConvertByteToFloat(bytes);
        Assert.Equal(length / 2, samples.Length);
        Assert.Equal(loud, samples.Count(s => s != 0));
    }
}
