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

/// <summary>The ids of the game record and the local clock; no avatar player.</summary>
public sealed class GameRecordFileIds : ISavedFileIds
{
    public static readonly GameRecordFileIds Instance = new();

    public long TimeStamp() => GameUtils.GetTimeStamp();
    public string UserId() => GameController.inst?.gameInfo?.myUid ?? "";
    public int GameId() => GameController.inst?.gameInfo?.gameId ?? 0;
    public string RoleUserId() => "";
}

/// <summary>Fixed ids and time stamp (tests, and callers that know the ids already).</summary>
public sealed record FixedFileIds(string User, int Game, long Stamp = 0, string Role = "") : ISavedFileIds
{
    public long TimeStamp() => Stamp != 0 ? Stamp : GameUtils.GetTimeStamp();
    public string UserId() => User;
    public int GameId() => Game;
    public string RoleUserId() => Role;
}
