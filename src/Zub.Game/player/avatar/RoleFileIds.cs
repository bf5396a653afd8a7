namespace Zub.Game;

/// <summary>
/// The saved-file ids of the avatar scene: the profile's user id names the profile picture. The id
/// comes from the host, so only letters, digits, '_' and '-' of it go into the file name.
/// </summary>
public sealed class RoleFileIds : ISavedFileIds
{
    private readonly Func<string?> uid;

    public RoleFileIds(Func<string?> uid) { this.uid = uid; }

    public long TimeStamp() => GameRecordFileIds.Instance.TimeStamp();
    public string UserId() => GameRecordFileIds.Instance.UserId();
    public int GameId() => GameRecordFileIds.Instance.GameId();
    public string RoleUserId() => SafeName(uid());

    /// <summary>The characters of <paramref name="id"/> that are safe in a file name of any system.</summary>
    public static string SafeName(string? id) =>
        new((id ?? "").Where(c => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '_' or '-').ToArray());
}
