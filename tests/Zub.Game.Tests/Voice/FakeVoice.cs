/*
 * Stands in for the voice service in the manager's tests. Calls are written down as text in the
 * order they come, and results and levels come from fields that the test sets beforehand. Nothing
 * completes by itself: after EnterRoom the test calls Complete, which tells the Handler and so
 * needs one to be set.
 */
using Zub.Engine;

namespace Zub.Game.Tests.Voice;

/// <summary>A voice service that records what the game asks of it; its events are raised by the test.</summary>
internal sealed class FakeVoice : IVoiceService
{
    /// <summary>
    /// Holds name and argument, so a test can check order as well as presence; a few methods, such
    /// as Poll and SetRangeTeam, leave no entry.
    /// </summary>
    public readonly List<string> Calls = new();
    public IVoiceEvents? Handler { get; set; }
    /// <summary>
    /// Returned by Init and by turning the mic on; 0 stands for success, and a test sets another
    /// value to play a failure.
    /// </summary>
    public int InitResult, MicResult;
    public int RecordResult { get; set; }
    public int MicLevel;
    public int RecordLevel { get; set; }
    public readonly Dictionary<string, int> SpeakerLevels = new();
    public int[]? Position;
    public readonly List<string> Entered = new();
    public string? LastToken;

    public int Init(string userId) { Calls.Add("Init " + userId); return InitResult; }
    public int UnInit() { Calls.Add("UnInit"); return 0; }
    public void Poll() { }
    public void Pause() => Calls.Add("Pause");
    public void Resume() => Calls.Add("Resume");
    public void SetRangeTeam(int teamId) { }
    public void EnterRoom(string voiceRoomId, int roomType, string token)
    {
        // Room ids are kept apart from Calls as well, so a test that clears Calls still has the
        // full list of entries.
        Entered.Add(voiceRoomId);
        LastToken = token;
        Calls.Add("EnterRoom " + voiceRoomId);
    }
    public void ExitRoom() => Calls.Add("ExitRoom");
    public void UpdateReceiveRange(int range) { }
    public void UpdateSelfPosition(int[] position, float[] forward, float[] right, float[] up) => Position = position;
    public int GetMicLevel() => MicLevel;
    /// <summary>
    /// A user without a set level reads as 0, which is silence.
    /// </summary>
    public int GetSpeakerLevel(string userId) => SpeakerLevels.GetValueOrDefault(userId);
    public void SetMicVolume(int volume) => Calls.Add("SetMicVolume " + volume);
    /// <summary>
    /// Turning the mic off succeeds even when MicResult is set to a failure.
    /// </summary>
    public int EnableMic(bool on) { Calls.Add("EnableMic " + on); return on ? MicResult : 0; }
    public void EnableAudioSend(bool on) => Calls.Add("EnableAudioSend " + on);
    public void EnableSpeaker(bool on) => Calls.Add("EnableSpeaker " + on);
    /// <summary>
    /// Succeeds if the model file exists at that moment, so the manager must have finished its copy
    /// first.
    /// </summary>
    public int Init3D(string modelPath) { Calls.Add("Init3D " + modelPath); return File.Exists(modelPath) ? 0 : -1; }
    public void Enable3D(bool enabled, bool teamToo) => Calls.Add("Enable3D");
    public void ApplySpeechAuth(string token) { }
    public int StartRecording(string path, string language, string translateLanguage) { Calls.Add("StartRecording " + path); return RecordResult; }
    public void StopRecording() => Calls.Add("StopRecording");
    public int GetRecordLevel() => RecordLevel;

    /// <summary>Entry completes: the manager's handler is told, as the service would during its poll.</summary>
    public void Complete(int err = 0) => Handler!.OnEnterRoomComplete(err, err == 0 ? "" : "refused");
}
