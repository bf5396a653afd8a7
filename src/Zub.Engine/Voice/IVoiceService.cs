namespace Zub.Engine;

/// <summary>
/// The voice-chat service as the game drives it: one voice room at a time, the microphone, 3D
/// placement of the other members and streaming speech-to-text. Calls are made on the main thread;
/// the service's events are queued and reach <see cref="Handler"/> only inside <see cref="Poll"/>.
/// Result codes: 0 is success.
/// </summary>
public interface IVoiceService
{
    /// <summary>What <see cref="EnableMic"/> answers on a machine without a microphone: the others are still heard.</summary>
    public const int ErrNoMicrophone = 1005;
    /// <summary>What <see cref="StartRecording"/> answers where nothing recognises speech.</summary>
    public const int ErrNoRecogniser = 1006;

    /// <summary>Receives the events, during <see cref="Poll"/>.</summary>
    IVoiceEvents? Handler { get; set; }

    int Init(string userId);
    int UnInit();
    /// <summary>Moves audio and delivers the queued events; call every frame after a successful <see cref="Init"/>.</summary>
    void Poll();
    void Pause();
    void Resume();

    /// <summary>Range-audio team id for the next entry (only world mode is served: everyone in range is heard).</summary>
    void SetRangeTeam(int teamId);
    /// <summary>Enters a voice room with the pass the service minted; completion comes as <see cref="IVoiceEvents.OnEnterRoomComplete"/>.</summary>
    void EnterRoom(string voiceRoomId, int roomType, string token);
    void ExitRoom();

    /// <summary>The receive range in world units: members farther off are not heard.</summary>
    void UpdateReceiveRange(int range);
    /// <summary>The own position (three integers) and the forward, right and up axes, in the order the caller uses for all four.</summary>
    void UpdateSelfPosition(int[] position, float[] forward, float[] right, float[] up);

    /// <summary>The microphone's level on a 0 to 100 scale.</summary>
    int GetMicLevel();
    /// <summary>A member's received voice level on the same scale; 0 when silent or unknown.</summary>
    int GetSpeakerLevel(string userId);

    void SetMicVolume(int volume);
    /// <summary>Switches the microphone; 0 when it is on, <see cref="ErrNoMicrophone"/> where there is none, another code when it failed.</summary>
    int EnableMic(bool on);
    void EnableAudioSend(bool on);
    void EnableSpeaker(bool on);
    int Init3D(string modelPath);
    void Enable3D(bool enabled, bool teamToo);

    /// <summary>Hands the speech-to-text part its pass.</summary>
    void ApplySpeechAuth(string token);
    /// <summary>
    /// Records into <paramref name="path"/> with streaming recognition; partial and final texts come as events.
    /// A recording that fails later ends with a completion whose code is not 0 and whose text says why.
    /// </summary>
    int StartRecording(string path, string language, string translateLanguage);
    void StopRecording();
    /// <summary>The microphone level while recording, on the same scale.</summary>
    int GetRecordLevel();
}
