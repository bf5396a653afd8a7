namespace Zub.Game;

/// <summary>One search page of the material store.</summary>
public sealed class SearchResList
{
    public SearchUgcMapInfo[]? ugcMapInfo;
    public string cookie = "";
    /// <summary>1 when no further page exists.</summary>
    public int isEnd;
}
