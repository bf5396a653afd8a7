namespace Zub.Game;

/// <summary>One listing page of the material store: its entries and the cookie of the next page.</summary>
public sealed class MapList
{
    public UgcMapInfoData[]? ugcMapInfo;
    public string cookie = "";
    /// <summary>1 when no further page exists.</summary>
    public int isEnd;
    public EmptyJson redPoint = new();
    public EmptyJson hashtag = new();
}
