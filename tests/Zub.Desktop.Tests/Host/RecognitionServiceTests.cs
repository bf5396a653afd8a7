/*
 * Feeds synthesised speech to a real HostRecognitionService over loopback WebSockets and checks
 * its texts, refusals and limits. Record takes the game's path: a RelayVoiceService plays a WAV
 * file, and this class, as its event handler, collects the partial texts and the completion. The
 * limit tests use a bare ClientWebSocket through Open, Send and Final, so they control each
 * message themselves. The service runs on a manual clock, so its idle and session limits pass only
 * when a test advances it, while wall-clock deadlines keep a missing answer from hanging the run.
 */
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
using Zub.Testing;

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

    /// <summary>
    /// Lower case without punctuation, so that splitting on spaces gives the words to compare.
    /// Other tests pick sentences by index, so their order matters.
    /// </summary>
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
    /// <summary>
    /// The voice callbacks at the end of the class fill both lists, and Record clears them before
    /// each recording.
    /// </summary>
    private readonly List<string> partial = new();
    private readonly List<(int code, string text)> complete = new();
    /// <summary>
    /// Drives the service alone; each recording gets a separate ManualClock for its audio.
    /// </summary>
    private readonly ManualTimeProvider clock = new();
    private HostRecognitionService service = null!;

    public RecognitionServiceTests(ITestOutputHelper output) => this.output = output;

    public async Task InitializeAsync()
    {
        var models = SphinxModel.Find(SphinxModel.DefaultRoot);
        // A missing model fails the tests outright, so a machine without one can't appear to pass.
        Assert.True(models.Count > 0, "no pocketsphinx model under " + SphinxModel.DefaultRoot + ": run scripts/setup");
        service = new HostRecognitionService(models, clock);
        await service.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await service.DisposeAsync();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    internal static short[] Spoken(string sentence, int seed) => SpokenEnglish.Speak(sentence, seed);

    /// <summary>
    /// No test enters a room, so only the recognition part is exercised. Completions and partial
    /// texts come back to this instance as the handler.
    /// </summary>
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
        // The length in seconds comes from the file size: 44 header bytes, then two bytes a
        // sample. At 16000 samples a second, a file of 32044 bytes would last one second.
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
        // After a normal stop the final text is still on its way and needs more polling. If the
        // service has already refused, the completion is there and the loop is skipped.
        while (complete.Count == 0)
        {
            Assert.True(DateTime.UtcNow < until, "no final text from the recognition service within 60 s");
            Thread.Sleep(5);
            voice.Poll();
        }
        // Single also checks that the recording completed exactly once.
        return complete.Single();
    }

    private string SpeechFile(string sentence, int seed)
    {
        // The seed is part of the file name as well as of the speech, so sentences recorded in one
        // test don't overwrite each other.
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
        // Errors are pooled over all the words, so longer sentences weigh more. The six sentences
        // have 38 words: five errors give 0.13 and pass, six give 0.16 and fail.
        double rate = (double)errors / words;
        output.WriteLine($"word-error rate {rate:0.00} ({errors}/{words})");
        Assert.True(rate <= MaxWordErrorRate, $"word-error rate {rate:0.00} ({errors}/{words}) is above {MaxWordErrorRate}");
    }

    /// <summary>
    /// The second value is what the refusal must contain. A plain language tag is repeated as sent,
    /// while text with path or shell characters is expected to show up as "?".
    /// </summary>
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
        // A refusal comes before any recognition, so no partial text may have been shown.
        Assert.Empty(partial);
    }

    private async Task<SpeechRecognitionClient.Answer> Final(ClientWebSocket socket)
    {
        // Each receive is parsed on its own, so an answer must arrive whole within these 4096
        // bytes. The time limit covers the entire wait, however many partial answers are passed
        // over.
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
        // Sends the whole sentence in pieces of 3200 bytes, the last one shorter, and only then
        // waits for an answer. A first answer already marked final would mean that the session had
        // ended and no longer held its place.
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
        // The language is escaped so that it stays a single query value whatever characters it
        // holds.
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{service.Address!.Port}{SpeechRecognitionClient.PathName}?language={Uri.EscapeDataString(language)}"), CancellationToken.None);
        return socket;
    }

    [Fact]
    public async Task Requests_are_bounded_in_size_and_number()
    {
        using (var big = await Open("en-US"))
        {
            // One 16-bit sample more than a message may hold, so size is the only reason for the
            // refusal.
            await big.SendAsync(new byte[HostRecognitionService.MaxMessageBytes + 2], WebSocketMessageType.Binary, true, CancellationToken.None);
            Assert.Equal(SpeechRecognitionClient.ErrTooLarge, (await Final(big)).code);
        }

        using var first = await Open("en-US");
        using var second = await Open("en-US");
        // Both are decoding (each has shown some text of its speech) before the third asks.
        foreach (var s in new[] { first, second }) await Speaking(s);
        // Two sessions are decoding, so the third must be turned away as busy. Both of them then
        // end with code 0, which shows that the refusal didn't disturb them.
        using (var third = await Open("en-US"))
            Assert.Equal(SpeechRecognitionClient.ErrBusy, (await Final(third)).code);
        foreach (var s in new[] { first, second })
        {
            // The end marker goes as a text message, which sets it apart from the binary messages
            // that carry audio.
            await s.SendAsync(Encoding.ASCII.GetBytes(SpeechRecognitionClient.EndMessage), WebSocketMessageType.Text, true, CancellationToken.None);
            Assert.Equal(0, (await Final(s)).code);
        }

        using var http = new HttpClient();
        // An ordinary GET on the same path is no WebSocket request and must get 400.
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync(new Uri(service.Address!, SpeechRecognitionClient.PathName.TrimStart('/')))).StatusCode);
    }

    private async Task Send(ClientWebSocket socket, ReadOnlyMemory<byte> bytes, int chunk)
    {
        // Sends the bytes in pieces and waits until the service has counted them all: 7000 bytes
        // in pieces of 3200 make three messages. The counter belongs to the service, not to one
        // socket, so no other session may be sending meanwhile.
        int before = service.MessagesHeard, sent = 0;
        for (int at = 0; at < bytes.Length; at += chunk, sent++)
            await socket.SendAsync(bytes[at..Math.Min(bytes.Length, at + chunk)], WebSocketMessageType.Binary, true, CancellationToken.None);
        // Heard, so the service reckons its limits from the last of them before the clock moves.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (service.MessagesHeard < before + sent)
        {
            Assert.True(DateTime.UtcNow < until, "the service did not take the speech within 60 s");
            await Task.Delay(5);
        }
    }

    private static byte[] Bytes(short[] pcm)
    {
        // Two bytes a sample; BlockCopy counts in bytes, not in elements, so it is given the byte
        // length.
        var bytes = new byte[pcm.Length * 2];
        Buffer.BlockCopy(pcm, 0, bytes, 0, bytes.Length);
        return bytes;
    }

    /// <summary>
    /// These labels choose the case in the switch below; the last one has no case of its own and
    /// runs the default branch.
    /// </summary>
    public static TheoryData<string> Endings => new() { "silence", "a minute of speech", "the session's limit" };

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task A_recording_that_is_not_ended_by_the_game_still_ends_with_a_final_answer_of_what_was_heard(string ending)
    {
        string sentence = Sentences[1];
        using var socket = await Open("en-US");
        var speech = Spoken(sentence, 21);
        await Send(socket, Bytes(speech), 3200);
        Task<SpeechRecognitionClient.Answer> final;
        switch (ending)
        {
            case "silence":
                // Stops one second short of the idle limit, checks for 100 ms of real time that no
                // final answer comes, then adds the missing second.
                clock.Advance(HostRecognitionService.IdleSeconds - 1);
                final = Final(socket);
                await Task.Delay(100);
                Assert.False(final.IsCompleted, "ended before its silence was long enough");
                clock.Advance(1);
                break;
            // The silence fills what the speech left of the allowed length. With 60 s at 16000
            // samples a second and 32000 samples spoken, that is 928000 samples or 1856000 bytes.
            case "a minute of speech":
                // The rest of the minute is a quiet microphone; no clock moves.
                await Send(socket, new byte[(HostRecognitionService.MaxSeconds * VoiceFormat.SampleRate - speech.Length) * 2], 32000);
                final = Final(socket);
                break;
            default:
                // Two bytes every 20 s keep it from falling silent; the session's own limit ends it.
                for (int t = 20; t < HostRecognitionService.SessionSeconds; t += 20)
                {
                    // Time moves before each tiny message, and Send returns only once it is heard,
                    // so the idle period starts anew from that moment.
                    clock.Advance(20);
                    await Send(socket, new byte[2], 2);
                }
                // Brings the total to one second before the limit. With a limit of 90 s the loop
                // has advanced 80, this adds 9, and the last step below reaches 90. The sum holds
                // for limits that are not a multiple of 20.
                clock.Advance(HostRecognitionService.SessionSeconds % 20 - 1);
                final = Final(socket);
                await Task.Delay(100);
                Assert.False(final.IsCompleted, "ended before the session's limit");
                clock.Advance(1);
                break;
        }

        var answer = await final;
        output.WriteLine($"{ending}: \"{answer.text}\"");
        // Ending by a limit is not an error, so the code is 0. The sentence has four words, and
        // the check below accepts up to three word errors.
        Assert.Equal(0, answer.code);
        // How well it hears is another test's; here the words heard must be in the answer.
        Assert.True(WordErrors(sentence, answer.text ?? "") < sentence.Split(' ').Length, $"the final answer \"{answer.text}\" holds nothing of what was said");
        // After its final answer the service must also close the socket, and do so normally,
        // within 20 s.
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var close = await socket.ReceiveAsync(new byte[4096], wait.Token);
        Assert.Equal(WebSocketMessageType.Close, close.MessageType);
        Assert.Equal(WebSocketCloseStatus.NormalClosure, socket.CloseStatus);
    }

    internal static int WordErrors(string reference, string heard) => SpokenEnglish.WordErrors(reference, heard);

    /// <summary>
    /// Room events are of no concern here and do nothing; only the two streaming callbacks record
    /// what they are given.
    /// </summary>
    void IVoiceEvents.OnEnterRoomComplete(int err, string errInfo) { }
    void IVoiceEvents.OnExitRoomComplete() { }
    void IVoiceEvents.OnEndpointsUpdateInfo(int eventId, int count, string[] ids) { }
    void IVoiceEvents.OnStreamingRecisRunning(int code, string fileId, string filePath, string text) => partial.Add(text);
    void IVoiceEvents.OnStreamingSpeechComplete(int code, string fileId, string filePath, string text) => complete.Add((code, text));
}
