namespace Zub.Game;

/// <summary>
/// Where the voice chat gets its pass: the room service mints a short-lived one for the player and
/// the online room (it alone holds the key). The online room client registers it; without one the
/// voice relay turns the player away and voice chat stays off.
/// </summary>
public interface IVoicePassSource
{
    /// <summary>Asks for a pass; <paramref name="done"/> runs on the main thread with it, or with null when none could be had.</summary>
    void RequestPass(string onlineRoomId, string userId, Action<string?> done);
}
