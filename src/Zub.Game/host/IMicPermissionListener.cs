namespace Zub.Game;

/// <summary>The voice chat's side of the host's microphone answers; the voice chat registers it.</summary>
public interface IMicPermissionListener
{
    /// <summary>The host's grant type of a microphone permission answer.</summary>
    void OnMicPermission(int grantType);
    /// <summary>The player was sent to the system settings: the microphone counts as agreed.</summary>
    void OnSettingsPageOpened();
}
