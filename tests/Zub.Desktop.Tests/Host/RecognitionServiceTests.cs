using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;
using Zub.Desktop;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop.Tests.Host;

/// <summary>
/// The game's voice service recording through the desktop host's speech-to-text service, which hears
/// with pocketsphinx: English spoken by espeak-ng into a file is recognised; other languages are refused.
/// </summary>
public sealed class RecognitionServiceTests : IAsyncLifetime, IVoiceEvents
{
    /// <summary>
    /// The word-error rate allowed over <see cref="Sentences"/>. Measured on this machine: 0.08
    /// (3 errors in 38 words, espeak-ng's klatt2 voice at 175 words a minute over a quiet noise floor);
    /// the bound leaves room for another build of either program, not for a recogniser that hears little.
    /// </summary>
    private const double MaxWordErrorRate = 0.15;

    public static readonly string[] Sentences =
    {
        "the quick brown fox jumps over the lazy dog",
        "please open the door",
        "i want to play a game with my friends",
        "where is the red star",
        "hello how are you today",
        "let us meet at the bridge",
    };

    private readonly ITestOutputHelper output;
    private readonly string root = Directory.CreateTempSubdirectory("zub-recognition-").FullName;
    private readonly List<string> partial = new();
    private readonly List<(int code, string text)> complete = new();
    private HostRecognitionService service = null!;

    public RecognitionServiceTests(ITestOutputHelper output) => this.output = output;

    public async Task InitializeAsync()
    {
        var models = SphinxModel.Find(SphinxModel.DefaultRoot);
        Assert.True(models.Count > 0, "no pocketsphinx model under " + SphinxModel.DefaultRoot + ": run scripts/setup");
        service = new HostRecognitionService(models);
        await service.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await service.DisposeAsync();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>espeak-ng's English as the voice format, between a quarter second of a quiet microphone's noise.</summary>
    internal static short[] Spoken(string sentence, int seed)
    {
        var start = new ProcessStartInfo("espeak-ng") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "en-us+klatt2", "-s", "175", "--stdout", sentence }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        using var wav = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(wav);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        byte[] resampled = HostSpeechService.Resample(wav.ToArray(), VoiceFormat.SampleRate);
        Assert.True(WavFormat.TryParse(resampled, out var f));
        int pad = VoiceFormat.SampleRate / 4, n = f.DataLength / 2;
        var random = new Random(seed);
        var pcm = new short[pad + n + pad];
        for (int i = 0; i < pcm.Length; i++)
        {
            double noise = 30 * Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
            int voice = i >= pad && i < pad + n ? (short)(resampled[f.DataOffset + 2 * (i - pad)] | resampled[f.DataOffset + 2 * (i - pad) + 1] << 8) : 0;
            pcm[i] = (short)Math.Clamp(voice + noise, short.MinValue, short.MaxValue);
        }
        return pcm;
    }

    private RelayVoiceService Voice(ManualClock clock, Func<IVoiceSource?> source) => new(new RelayVoiceOptions
    {
        Relay = new Uri("ws://127.0.0.1:9/"),
        Clock = clock,
        OpenSource = source,
        Recognition = SpeechRecognitionClient.For(service.Address!),
    }) { Handler = this };

    /// <summary>Plays the file into a recording in <paramref name="language"/>, as the game does each frame, and gives the completion.</summary>
    private (int code, string text) Record(string wav, string language)
    {
        partial.Clear();
        complete.Clear();
        var clock = new ManualClock();
        using var voice = Voice(clock, () => WavFileSource.Open(wav, clock));
        Assert.Equal(0, voice.Init("u1"));
        Assert.Equal(0, voice.StartRecording(Path.Combine(root, "u1.silk"), language, language));
        double seconds = (new FileInfo(wav).Length - 44) / 2.0 / VoiceFormat.SampleRate;
        var until = DateTime.UtcNow.AddSeconds(60);
        // The file plays out at the pace of speech, as a microphone gives it (faster, a busy machine's
        // service would still be decoding when the recording ends, and the client stops waiting for its
        // final text); then the recording stays open (silence) until the text has shown or the service gave up.
        var played = Stopwatch.StartNew();
        for (double t = 0; complete.Count == 0 && (t < seconds || partial.Count == 0); t += 0.02)
        {
            Assert.True(DateTime.UtcNow < until, "no text from the recognition service within 60 s");
            clock.Advance(0.02);
            voice.Poll();
            while (played.Elapsed.TotalSeconds < t) Thread.Sleep(1);
        }
        voice.StopRecording();
        while (complete.Count == 0)
        {
            Assert.True(DateTime.UtcNow < until, "no final text from the recognition service within 60 s");
            Thread.Sleep(5);
            voice.Poll();
        }
        return complete.Single();
    }

    private string SpeechFile(string sentence, int seed)
    {
        string wav = Path.Combine(root, "said-" + seed + ".wav");
        WavFileSource.Write(wav, Spoken(sentence, seed));
        return wav;
    }

    [Fact]
    public void English_speech_from_a_file_is_recognised_as_it_grows_with_few_word_errors()
    {
        int errors = 0, words = 0;
        for (int i = 0; i < Sentences.Length; i++)
        {
            var (code, text) = Record(SpeechFile(Sentences[i], i), "en-US");
            Assert.Equal(0, code);
            Assert.NotEmpty(partial);
            Assert.All(partial, p => Assert.False(string.IsNullOrWhiteSpace(p)));
            int e = WordErrors(Sentences[i], text);
            output.WriteLine($"\"{Sentences[i]}\" -> \"{text}\" ({e} errors; partial texts: {string.Join(" | ", partial)})");
            errors += e;
            words += Sentences[i].Split(' ').Length;
        }
        double rate = (double)errors / words;
        output.WriteLine($"word-error rate {rate:0.00} ({errors}/{words})");
        Assert.True(rate <= MaxWordErrorRate, $"word-error rate {rate:0.00} ({errors}/{words}) is above {MaxWordErrorRate}");
    }

    [Theory]
    [InlineData("cmn-Hans-CN", "cmn-Hans-CN")]
    [InlineData("yue", "yue")]
    [InlineData("../../../etc/passwd", "?")]
    [InlineData("en-US;rm -rf /", "?")]
    public void A_language_without_a_model_ends_the_recording_with_a_refusal_naming_both(string language, string named)
    {
        var (code, text) = Record(SpeechFile(Sentences[1], 9), language);
        Assert.Equal(SpeechRecognitionClient.ErrLanguage, code);
        Assert.Equal(service.Refusal(language), text);
        Assert.Contains(named, text);
        Assert.Contains("en-US", text);
        Assert.Empty(partial);
    }

    private async Task<SpeechRecognitionClient.Answer> Final(ClientWebSocket socket)
    {
        var buffer = new byte[4096];
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            var r = await socket.ReceiveAsync(buffer, wait.Token);
            Assert.NotEqual(WebSocketMessageType.Close, r.MessageType);
            var answer = JsonSerializer.Deserialize<SpeechRecognitionClient.Answer>(buffer.AsSpan(0, r.Count))!;
            if (answer.final) return answer;
        }
    }

    /// <summary>Speaks a sentence into the session until it answers with a first, partial, text.</summary>
    private static async Task Speaking(ClientWebSocket socket)
    {
        var pcm = Spoken(Sentences[4], 4);
        var bytes = new byte[pcm.Length * 2];
        Buffer.BlockCopy(pcm, 0, bytes, 0, bytes.Length);
        for (int at = 0; at < bytes.Length; at += 3200)
            await socket.SendAsync(bytes.AsMemory(at, Math.Min(3200, bytes.Length - at)), WebSocketMessageType.Binary, true, CancellationToken.None);
        var buffer = new byte[4096];
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var r = await socket.ReceiveAsync(buffer, wait.Token);
        Assert.Equal(WebSocketMessageType.Text, r.MessageType);
        var answer = JsonSerializer.Deserialize<SpeechRecognitionClient.Answer>(buffer.AsSpan(0, r.Count))!;
        Assert.False(answer.final, answer.text);
    }

    private async Task<ClientWebSocket> Open(string language)
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{service.Address!.Port}{SpeechRecognitionClient.PathName}?language={Uri.EscapeDataString(language)}"), CancellationToken.None);
        return socket;
    }

    [Fact]
    public async Task Requests_are_bounded_in_size_and_number()
    {
        using (var big = await Open("en-US"))
        {
            await big.SendAsync(new byte[HostRecognitionService.MaxMessageBytes + 2], WebSocketMessageType.Binary, true, CancellationToken.None);
            Assert.Equal(SpeechRecognitionClient.ErrTooLarge, (await Final(big)).code);
        }

        using var first = await Open("en-US");
        using var second = await Open("en-US");
        // Both are decoding (each has shown some text of its speech) before the third asks.
        foreach (var s in new[] { first, second }) await Speaking(s);
        using (var third = await Open("en-US"))
            Assert.Equal(SpeechRecognitionClient.ErrBusy, (await Final(third)).code);
        foreach (var s in new[] { first, second })
        {
            await s.SendAsync(Encoding.ASCII.GetBytes(SpeechRecognitionClient.EndMessage), WebSocketMessageType.Text, true, CancellationToken.None);
            Assert.Equal(0, (await Final(s)).code);
        }

        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync(new Uri(service.Address!, SpeechRecognitionClient.PathName.TrimStart('/')))).StatusCode);
    }

    internal static int WordErrors(string reference, string heard)
    {
        string[] r = reference.Split(' ', StringSplitOptions.RemoveEmptyEntries), h = heard.ToLowerInvariant().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var d = new int[r.Length + 1, h.Length + 1];
        for (int i = 0; i <= r.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= h.Length; j++) d[0, j] = j;
        for (int i = 1; i <= r.Length; i++)
            for (int j = 1; j <= h.Length; j++)
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + (r[i - 1] == h[j - 1] ? 0 : 1));
        return d[r.Length, h.Length];
    }

    void IVoiceEvents.OnEnterRoomComplete(int err, string errInfo) { }
    void IVoiceEvents.OnExitRoomComplete() { }
    void IVoiceEvents.OnEndpointsUpdateInfo(int eventId, int count, string[] ids) { }
    void IVoiceEvents.OnStreamingRecisRunning(int code, string fileId, string filePath, string text) => partial.Add(text);
    void IVoiceEvents.OnStreamingSpeechComplete(int code, string fileId, string filePath, string text) => complete.Add((code, text));
}
