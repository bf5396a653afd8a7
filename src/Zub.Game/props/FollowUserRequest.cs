namespace Zub.Game;

/// <summary>The follow prop's request to "social/followUser" (flat JSON).</summary>
public sealed class FollowUserRequest
{
    public string toUid = "";
    public string mapId = "";
    public int callSource;
    /// <summary>As in <see cref="VoteMapRequest.aliRec"/>.</summary>
    public string aliRec = "";
}
