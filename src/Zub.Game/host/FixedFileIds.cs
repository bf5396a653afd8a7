namespace Zub.Game;

/// <summary>Fixed ids and time stamp (tests, and callers that know the ids already).</summary>
public sealed record FixedFileIds(string User, int Game, long Stamp = 0, string Role = "") : ISavedFileIds
{
    public long TimeStamp() => Stamp != 0 ? Stamp : GameUtils.GetTimeStamp();
    public string UserId() => User;
    public int GameId() => Game;
    public string RoleUserId() => Role;
}
