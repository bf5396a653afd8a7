namespace Zub.Game;

/// <summary>
/// The ids and the clock that go into saved-file names. The game record gives them unless another
/// source is registered (the avatar scene registers its player; tests fix them).
/// </summary>
public interface ISavedFileIds
{
    /// <summary>Whole seconds since 1970-01-01 00:00 of the local clock.</summary>
    long TimeStamp();
    /// <summary>The user id of map files (the game record's player).</summary>
    string UserId();
    int GameId();
    /// <summary>The avatar scene's user id, for the profile picture's name.</summary>
    string RoleUserId();
}
