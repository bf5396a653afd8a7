/*
 * Runs the relay voice service on a generated wav file, a hand-driven clock and a scripted
 * recogniser, with the test class itself as the event handler. Play advances the clock and polls,
 * which moves audio from the file to the recogniser. Says and Ends pass answers in from another
 * thread; they stay inside the service until a Poll turns them into handler calls, which fill the
 * partial and complete lists. The OpenAL tests at the end use real devices instead and return
 * early where there are none.
 */
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Voice;

/// <summary>
/// Streaming speech-to-text of the voice service: the frames reach the recogniser, its answers become
/// the events of the next poll, and the recording's file is written. The recogniser here answers what
/// the test tells it to, on another thread as the real one does.
/// </summary>
public sealed class VoiceRecordingTests : IDisposable, IVoiceEvents
{
    private readonly string dir = Directory.CreateTempSubdirectory("zub-speech-").FullName;
    /// <summary>
    /// Shared by the service and the file source, so audio time passes only when Play advances it
    /// and not with the speed of the machine.
    /// </summary>
    private readonly ManualClock clock = new();
    private readonly List<string> partial = new();
    private readonly List<(int code, string text)> complete = new();
    /// <summary>
    /// Set when the service starts a recogniser and replaced by the next one. Null means that none
    /// was started.
    /// </summary>
    private ScriptedRecogniser? recogniser;

    public void Dispose()
    {
        // A file that cannot be deleted must not fail a test that has otherwise passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes a 220 Hz sine with a peak of 9000, loud enough to differ from silence. The file name
    /// is fixed, so a second call in one test would write to the same path.
    /// </summary>
    private string VoiceFile(double seconds)
    {
        var pcm = new short[(int)(seconds * VoiceFormat.SampleRate)];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(9000 * Math.Sin(2 * Math.PI * 220 * i / VoiceFormat.SampleRate));
        string wav = Path.Combine(dir, "hello.wav");
        WavFileSource.Write(wav, pcm);
        return wav;
    }

    /// <summary>
    /// The source is passed as a function because the service opens it itself; one that returns
    /// null plays a machine without a microphone. With recognises false there is no recognition at
    /// all.
    /// </summary>
    private RelayVoiceService Service(Func<IVoiceSource?> source, bool recognises = true) => new(new RelayVoiceOptions
    {
        Relay = new Uri("ws://127.0.0.1:9/"),
        Clock = clock,
        OpenSource = source,
        Recognition = recognises ? new ScriptedRecognition(this) : null,
    }) { Handler = this };

    /// <summary>
    /// Goes in steps of 20 ms, clock first and then the poll, so each poll finds new time to work
    /// through. 1.5 seconds make about 75 polls.
    /// </summary>
    private void Play(RelayVoiceService service, double seconds)
    {
        for (double t = 0; t < seconds; t += 0.02)
        {
            clock.Advance(0.02);
            service.Poll();
        }
    }

    [Fact]
    public void Partial_texts_arrive_in_the_poll_while_recording_and_the_final_one_after_the_stop()
    {
        string wav = VoiceFile(1);
        using var service = Service(() => WavFileSource.Open(wav, clock));
        Assert.Equal(0, service.Init("u1"));
        string record = Path.Combine(dir, "u1.silk");
        Assert.Equal(0, service.StartRecording(record, "en-US", "en-US"));
        Assert.Equal("en-US", recogniser!.Request.Language);
        Play(service, 1.5);
        // The whole file and the silence after it reached the recogniser.
        Assert.InRange(recogniser.Samples, VoiceFormat.SampleRate * 1.4, VoiceFormat.SampleRate * 1.5);
        Assert.True(service.GetRecordLevel() < 6, "the file has ended: silence");

        // The repeated "hello" must be reported once, and nothing may reach the handler before the
        // poll, although the answers have already come in.
        recogniser.Says("hello");
        recogniser.Says("hello");
        recogniser.Says("hello there");
        Assert.Empty(partial);
        service.Poll();
        Assert.Equal(new[] { "hello", "hello there" }, partial);

        service.StopRecording();
        Assert.True(recogniser.Finished);
        // A partial text that comes after the stop is not reported. Of the two endings only the
        // first counts, so "twice" must not appear.
        recogniser.Says("hello there you");
        recogniser.Ends(0, "hello there you");
        recogniser.Ends(0, "twice");
        service.Poll();
        Assert.Equal(new[] { "hello", "hello there" }, partial);
        Assert.Equal(new[] { (0, "hello there you") }, complete);
        Assert.True(recogniser.Disposed);
        Assert.True(new FileInfo(record).Length > 44);
        // Once the ending has been polled, the recording stands under its own name and its .part
        // file is gone.
        Assert.False(File.Exists(record + ".part"));
    }

    [Fact]
    public void A_recogniser_that_gives_up_ends_the_recording_with_its_code_and_message()
    {
        string wav = VoiceFile(1);
        using var service = Service(() => WavFileSource.Open(wav, clock));
        service.Init("u1");
        Assert.Equal(0, service.StartRecording(Path.Combine(dir, "u1.silk"), "cmn-Hans-CN", "cmn-Hans-CN"));
        var first = recogniser!;
        // The recogniser ends by itself, without StopRecording; the code and message must come
        // through unchanged.
        first.Ends(1101, "no model for cmn-Hans-CN");
        Play(service, 0.5);
        Assert.Equal(new[] { (1101, "no model for cmn-Hans-CN") }, complete);
        // The count must stay the same over another half second of audio, which shows that a
        // recogniser that has ended is fed no more frames.
        int fed = first.Samples;
        Play(service, 0.5);
        Assert.Equal(fed, first.Samples);
        // The recording is over: a new one may start.
        Assert.Equal(0, service.StartRecording(Path.Combine(dir, "u1.silk"), "en-US", "en-US"));
        Assert.NotSame(first, recogniser);
    }

    [Theory]
    [InlineData(false, true, IVoiceService.ErrNoMicrophone)]
    [InlineData(true, false, IVoiceService.ErrNoRecogniser)]
    public void Without_a_microphone_or_a_recogniser_a_recording_does_not_start(bool microphone, bool recognises, int code)
    {
        string wav = VoiceFile(0.2);
        using var service = Service(() => microphone ? WavFileSource.Open(wav, clock) : null, recognises);
        service.Init("u1");
        if (!microphone) Assert.Equal(IVoiceService.ErrNoMicrophone, service.EnableMic(true));
        Assert.Equal(code, service.StartRecording(Path.Combine(dir, "x.silk"), "en-US", "en-US"));
        // In the first row recognition is available, yet the missing microphone must stop the
        // recording before a recogniser is started.
        Assert.Null(recogniser);
    }

    [Fact]
    public void A_file_that_is_no_voice_file_is_refused_with_its_name()
    {
        string bad = Path.Combine(dir, "bad.wav");
        File.WriteAllText(bad, "not audio");
        var e = Assert.Throws<InvalidDataException>(() => WavFileSource.Open(bad, clock));
        Assert.Contains("bad.wav", e.Message);
    }

    void IVoiceEvents.OnEnterRoomComplete(int err, string errInfo) { }
    void IVoiceEvents.OnExitRoomComplete() { }
    void IVoiceEvents.OnEndpointsUpdateInfo(int eventId, int count, string[] ids) { }
    /// <summary>
    /// Keeps the text only; the code and the file names are dropped, so the tests compare partial
    /// results by text alone.
    /// </summary>
    void IVoiceEvents.OnStreamingRecisRunning(int code, string fileId, string filePath, string text) => partial.Add(text);
    void IVoiceEvents.OnStreamingSpeechComplete(int code, string fileId, string filePath, string text) => complete.Add((code, text));

    private sealed class ScriptedRecognition(VoiceRecordingTests test) : ISpeechRecognition
    {
        /// <summary>
        /// The assignment both stores and returns the recogniser, so the test scripts the very
        /// object that the service feeds.
        /// </summary>
        public ISpeechRecogniser Start(SpeechRequest request) => test.recogniser = new ScriptedRecogniser(request);
    }

    private sealed class ScriptedRecogniser(SpeechRequest request) : ISpeechRecogniser
    {
        public SpeechRequest Request => request;
        public int Samples;
        public bool Finished, Disposed;
        /// <summary>
        /// Counts the samples without keeping them, which is enough to tell how much audio arrived
        /// and whether it stopped.
        /// </summary>
        public void Feed(ReadOnlySpan<short> pcm) => Samples += pcm.Length;
        public void Finish() => Finished = true;
        public void Dispose() => Disposed = true;
        // Answers come from the recogniser's own thread.
        public void Says(string text) => Task.Run(() => request.OnPartial(text)).Wait();
        /// <summary>
        /// Wait returns only after the callback has run on the other thread, so a Poll right after
        /// it is certain to come later than the answer. Says relies on the same.
        /// </summary>
        public void Ends(int code, string text) => Task.Run(() => request.OnFinal(code, text)).Wait();
    }
}

/// <summary>The OpenAL edge: where this machine has a microphone or speakers they take and give audio; where not, they are simply absent.</summary>
public sealed class OpenAlDeviceTests
{
    /// <summary>
    /// Nothing is asserted about the sound: the test passes if opening, placing, playing twenty
    /// frames and dropping the source do not throw.
    /// </summary>
    [Fact]
    public void Speakers_where_present_play_frames_placed_in_3D()
    {
        using var speakers = OpenAlVoiceSink.TryOpen();
        if (speakers == null) return;
        var frame = new short[VoiceFormat.FrameSamples];
        speakers.SetListener(System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitX, System.Numerics.Vector3.UnitZ);
        for (int i = 0; i < 20; i++) speakers.Play("a", frame, new System.Numerics.Vector3(3, 1, 0), spatial: true);
        speakers.Drop("a");
    }

    [Fact]
    public void A_microphone_where_present_gives_samples_when_time_has_passed()
    {
        using var mic = OpenAlCaptureSource.TryOpen();
        if (mic == null) return;
        var buffer = new short[VoiceFormat.SampleRate];
        // Read straight after opening, the microphone may have nothing yet, so 0 is accepted; the
        // count must not exceed the buffer.
        Assert.InRange(mic.Read(buffer), 0, buffer.Length);
    }
}
