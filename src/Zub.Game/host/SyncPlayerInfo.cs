namespace Zub.Game;

/// <summary>A player's profile: user id, avatar text, gender, nickname, head picture, avatar id and whether an avatar was set.</summary>
public sealed class SyncPlayerInfo
{
    public string uid = "";
    public string imageJson = "";
    public int gender;
    public string nick = "";
    public string headUrl = "";
    public int imageId;
    /// <summary>1 when the user has set an avatar.</summary>
    public int initialized;
}
