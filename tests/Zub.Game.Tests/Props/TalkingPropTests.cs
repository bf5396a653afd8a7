/*
 * Follows a talking prop from press to sound: it downloads a JSON record from its url, decodes the
 * base64 audio in it and hands the samples to whichever ITalkAudio is registered. Prop builds the
 * scene from an attribute and enters play as a guest, while LoopbackFiles serves the records.
 * InitializeAsync registers RecordingTalk, which notes what it is given; one test registers
 * TalkAudio over a recording backend instead to check the clip on the sound layer. The download
 * ends some frames after the press, so results are awaited with scene.Until.
 */
using System.Numerics;
using Newtonsoft.Json;
using Xunit;
using Zub.Engine;
using Zub.Game.Tests.Load;

namespace Zub.Game.Tests.Props;

public sealed class TalkingPropTests : IAsyncLifetime
{
    private readonly PropScene scene = new();
    private readonly LoopbackFiles files = new();
    private readonly RecordingTalk talk = new();

    /// <summary>The clips the talking props played, as a sound layer would get them.</summary>
    private sealed class RecordingTalk : ITalkAudio
    {
        public readonly List<(string clip, int samples, int rate)> Played = new();
        public int Stops;
        /// <summary>
        /// Owners whose clip counts as sounding; an owner stays here until Stop, because a recorded
        /// clip has no end of its own.
        /// </summary>
        private readonly HashSet<Component> playing = new();
        public void Play(Component owner, string clipName, float[] samples, int sampleRate)
        {
            Played.Add((clipName, samples.Length, sampleRate));
            playing.Add(owner);
        }
        public void Stop(Component owner)
        {
            // Counts a stop only when the owner was playing, so a precautionary Stop before the
            // first clip leaves Stops at 0.
            if (playing.Remove(owner)) Stops++;
        }
        public bool IsPlaying(Component owner) => playing.Contains(owner);
    }

    public Task InitializeAsync()
    {
        Seams.Register<ITalkAudio>(talk);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await files.DisposeAsync();
        scene.Dispose();
    }

    /// <summary>
    /// Builds a base64 WAV: a 44-byte header, then mono 16-bit PCM at 8000 samples a second. For
    /// 4000 samples the data takes 8000 bytes and the whole file 8044.
    /// </summary>
    private static string Wav(int samples)
    {
        var bytes = new byte[44 + samples * 2];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out the first 8 bytes, hence 36 rather than 44 plus the data.
        BitConverter.GetBytes(36 + samples * 2).CopyTo(bytes, 4);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BitConverter.GetBytes(16).CopyTo(bytes, 16);
        BitConverter.GetBytes((short)1).CopyTo(bytes, 20);
        BitConverter.GetBytes((short)1).CopyTo(bytes, 22);
        BitConverter.GetBytes(8000).CopyTo(bytes, 24);
        // Bytes per second: 8000 samples of 2 bytes in one channel.
        BitConverter.GetBytes(16000).CopyTo(bytes, 28);
        BitConverter.GetBytes((short)2).CopyTo(bytes, 32);
        BitConverter.GetBytes((short)16).CopyTo(bytes, 34);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BitConverter.GetBytes(samples * 2).CopyTo(bytes, 40);
        // The sign flips on each sample, so the clip is loud rather than silent.
        for (int i = 0; i < samples; i++) BitConverter.GetBytes((short)(i % 2 == 0 ? 9000 : -9000)).CopyTo(bytes, 44 + i * 2);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>
    /// Goes through the serialized attribute, so the prop gets its values by the same parsing as a
    /// loaded map. Call it once per test, after the url is known.
    /// </summary>
    private TTSBehaviour Prop(string url, string txt = "你好")
    {
        string attr = JsonConvert.SerializeObject(new TTSData { url = url, txt = txt, type = 1002 });
        scene.Build(PropScene.Node("1", 1019, Vector3.Zero, PropScene.Attr(BehaviorKey.TTS, attr)));
        scene.Play(guest: true);
        return scene.Prop<TTSBehaviour>("1");
    }

    [Fact]
    public void TheSoundRecordIsDownloadedAndPlayedOnceOnThePropsSource()
    {
        files.Put("/audio_1.json", JsonConvert.SerializeObject(new TTSAudioData { audio = Wav(4000) }));
        var prop = Prop(files.Url("/audio_1.json"));
        prop.OnEnterTrigger();
        scene.ClickInteract();
        scene.Until(() => talk.Played.Count > 0);
        // The samples and the rate must match what Wav wrote into the header and data, which shows
        // that the record was decoded and not just passed on.
        Assert.Equal((TTSBehaviour.ClipName, 4000, 8000), talk.Played[0]);

        // Playing again stops the clip that still sounds first.
        prop.OnInteractive();
        scene.Until(() => talk.Played.Count > 1);
        Assert.Equal(1, talk.Stops);
    }

    public static TheoryData<string, string?> Failures => new()
    {
        { "missing", null },                                  // the record is gone (404)
        { "not a record", "{\"audio\":" },                    // it does not parse
        { "too large", new string(' ', TTSBehaviour.MaxRecordChars + 1) },
        { "file address", null },                             // only http(s) is fetched
    };

    /// <summary>
    /// Each road breaks at a different stage: the fetch, the parse, the size limit or the address
    /// check. A null body means that nothing is put on the server.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedRecordShowsTheToastAndPlaysNothing(string road, string? body)
    {
        if (body != null) files.Put("/r.json", body);
        string url = road == "file address" ? "file:///etc/passwd" : files.Url(road == "missing" ? "/gone.json" : "/r.json");
        var prop = Prop(url);
        prop.OnInteractive();
        scene.Until(() => scene.LastToast == TTSManager.FailToast);
        // Extra frames after the toast give a clip that was wrongly started time to reach the
        // recorder.
        scene.Frames(5);
        Assert.Empty(talk.Played);
    }

    [Fact]
    public void ALateDownloadOfAnEarlierPressIsDropped()
    {
        files.Stall("/slow.json");
        files.Put("/fast.json", JsonConvert.SerializeObject(new TTSAudioData { audio = Wav(800) }));
        var prop = Prop(files.Url("/slow.json"));
        prop.OnInteractive();
        // Starts a second download while the first is still held up, which makes the first one out
        // of date.
        prop.PlayJsonUrl(files.Url("/fast.json"));
        scene.Until(() => talk.Played.Count > 0);
        scene.Frames(10);
        // The record from /fast.json has 800 samples, so the length tells which download played;
        // Single fails if the other one plays as well.
        Assert.Equal(800, Assert.Single(talk.Played).samples);
    }

    [Fact]
    public void OnTheSoundLayerTheClipPlaysOnceOnThePropsOwnSource()
    {
        var backend = new RecordingAudioBackend();
        AudioSystem.Current.Backend = backend;
        // Takes the place of the recorder from InitializeAsync; it must be registered before the
        // press so that the clip goes to the backend.
        Seams.Register<ITalkAudio>(new TalkAudio());
        files.Put("/audio_2.json", JsonConvert.SerializeObject(new TTSAudioData { audio = Wav(8000) }));
        var prop = Prop(files.Url("/audio_2.json"));
        prop.OnInteractive();
        scene.Until(() => backend.Played.Any(e => e.Clip == TTSBehaviour.ClipName));
        var entry = Assert.Single(backend.Played, e => e.Clip == TTSBehaviour.ClipName);
        Assert.Equal((TTSBehaviour.ClipName, false), (entry.Clip, entry.Loop));
        // 8000 samples at 8000 a second last exactly one second, so the 1.1 seconds below run past
        // the end of a clip that does not loop.
        Assert.Equal(1f, prop.GetComponent<AudioSource>()!.clip!.length, 3);
        scene.Seconds(1.1f);
        Assert.DoesNotContain(TTSBehaviour.ClipName, backend.Playing);
    }

    [Fact]
    public void TheAttributeRoundTrips()
    {
        var prop = Prop("http://127.0.0.1/a.json", "早上好");
        Assert.Equal(("http://127.0.0.1/a.json", "早上好", 1002), (prop.base64Url, prop.txt, prop.soundType));
        // Compares the exact text, so the key names, their order and the unescaped Chinese
        // characters are all part of the saved format.
        Assert.Equal("{\"url\":\"http://127.0.0.1/a.json\",\"txt\":\"早上好\",\"type\":1002}", prop.ToAttr()!.v);
    }
}
