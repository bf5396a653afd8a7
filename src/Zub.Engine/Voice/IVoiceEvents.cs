namespace Zub.Engine;

/// <summary>The voice service's events, delivered on the main thread during its poll.</summary>
public interface IVoiceEvents
{
    void OnEnterRoomComplete(int err, string errInfo);
    void OnExitRoomComplete();
    /// <summary>Members entered (kind 1) or left (kind 2); <paramref name="ids"/> holds the room's members.</summary>
    void OnEndpointsUpdateInfo(int eventId, int count, string[] ids);
    void OnStreamingRecisRunning(int code, string fileId, string filePath, string text);
    void OnStreamingSpeechComplete(int code, string fileId, string filePath, string text);
}
