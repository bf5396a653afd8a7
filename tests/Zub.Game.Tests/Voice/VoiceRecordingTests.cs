using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Voice;

/// <summary>Streaming speech-to-text of the voice service, from a test file with its transcript.</summary>
public sealed class VoiceRecordingTests : IDisposable, IVoiceEvents
{
    private readonly string dir = Directory.CreateTempSubdirectory("zub-speech-").FullName;
    private readonly ManualClock clock = new();
    private readonly List<string> partial = new();
    private readonly List<(int code, string text)> complete = new();

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private string SpeechFile(string transcript, double seconds)
    {
        var pcm = new short[(int)(seconds * VoiceFormat.SampleRate)];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(9000 * Math.Sin(2 * Math.PI * 220 * i / VoiceFormat.SampleRate));
        string wav = Path.Combine(dir, "hello.wav");
        WavFileSource.Write(wav, pcm);
        File.WriteAllText(Path.Combine(dir, "hello.txt"), transcript);
        return wav;
    }

    [Fact]
    public void The_text_grows_with_the_speech_and_the_recording_is_saved()
    {
        string wav = SpeechFile("你好，我们一起玩吧", 1.5);
        using var service = new RelayVoiceService(new RelayVoiceOptions
        {
            Relay = new Uri("ws://127.0.0.1:9/"),
            Clock = clock,
            OpenSource = () => WavFileSource.Open(wav, clock),
        }) { Handler = this };
        Assert.Equal(0, service.Init("u1"));
        string record = Path.Combine(dir, "u1.silk");
        Assert.Equal(0, service.StartRecording(record, "cmn-Hans-CN", "cmn-Hans-CN"));
        for (int i = 0; i < 100; i++)
        {
            clock.Advance(0.02);
            service.Poll();
        }
        Assert.True(service.GetRecordLevel() < 6, "the file has ended: silence");
        Assert.True(partial.Count >= 3);
        Assert.All(partial.Zip(partial.Skip(1)), p => Assert.StartsWith(p.First, p.Second));
        Assert.Equal("你好，我们一起玩吧", partial[^1]);
        service.StopRecording();
        service.Poll();
        Assert.Equal(new[] { (0, "你好，我们一起玩吧") }, complete);
        Assert.True(new FileInfo(record).Length > 44);
        Assert.False(File.Exists(record + ".part"));
    }

    [Fact]
    public void A_file_that_is_no_voice_file_is_refused_with_its_name()
    {
        string bad = Path.Combine(dir, "bad.wav");
        File.WriteAllText(bad, "not audio");
        var e = Assert.Throws<InvalidDataException>(() => WavFileSource.Open(bad, clock));
        Assert.Contains("bad.wav", e.Message);
    }

    [Fact]
    public void Without_a_microphone_recording_and_the_mic_fail_softly()
    {
        using var service = new RelayVoiceService(new RelayVoiceOptions { Relay = new Uri("ws://127.0.0.1:9/"), Clock = clock, OpenSource = () => null });
        service.Init("u1");
        Assert.NotEqual(0, service.EnableMic(true));
        Assert.NotEqual(0, service.StartRecording(Path.Combine(dir, "x.silk"), "cmn-Hans-CN", "cmn-Hans-CN"));
    }

    void IVoiceEvents.OnEnterRoomComplete(int err, string errInfo) { }
    void IVoiceEvents.OnExitRoomComplete() { }
    void IVoiceEvents.OnEndpointsUpdateInfo(int eventId, int count, string[] ids) { }
    void IVoiceEvents.OnStreamingRecisRunning(int code, string fileId, string filePath, string text) => partial.Add(text);
    void IVoiceEvents.OnStreamingSpeechComplete(int code, string fileId, string filePath, string text) => complete.Add((code, text));
}

/// <summary>The OpenAL edge: where this machine has a microphone or speakers they take and give audio; where not, they are simply absent.</summary>
public sealed class OpenAlDeviceTests
{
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
        Assert.InRange(mic.Read(buffer), 0, buffer.Length);
    }
}
