namespace Zub.Game;

/// <summary>One material of a search page; every member is text.</summary>
public sealed class SearchUgcMapInfo
{
    public string DIYMapId = "";
    public string uid = "";
    public string jsonUrl = "";
    public string pngUrl = "";
    public string nick = "";
    public string mapType = "";
    public string mapName = "";
}
