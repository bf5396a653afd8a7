namespace Zub.Game;

/// <summary>The voice chat's side of the host's microphone answers; the voice chat registers it.</summary>
public interface IMicPermissionListener
{
    /// <summary>The host's grant type of a microphone permission answer.</summary>
    void OnMicPermission(int grantType);
    /// <summary>The player was sent to the system settings: the microphone counts as agreed.</summary>
    void OnSettingsPageOpened();
}

/// <summary>The room client's side of the host keyboard closing: the typing state ends.</summary>
public interface ITypingListener
{
    void OnTypingEnded();
}

/// <summary>The profile picture panel's side of a new head picture address from the host.</summary>
public interface IHeadPictureListener
{
    void OnHeadUrlUpdated(string headUrl);
}
