namespace Zub.Game;

/// <summary>A listing page request of the material store (flat JSON).</summary>
public sealed class CommunityMapRequest
{
    public const string Path = "/zubGame/communityMaps";

    public string cookie = "";
    /// <summary>7: materials.</summary>
    public int type = 7;
    public int gameId;
    public string toUid = "";
    public int tagId;
    public int recommendType;
    public string hashtagId = "";
}
