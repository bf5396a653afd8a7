namespace Zub.Game;

/// <summary>A published map as the app's services describe it (map lists and the portal's map info).</summary>
public sealed class UgcMapInfoData
{
    public string DIYMapId = "";
    /// <summary>The author's user id.</summary>
    public string uid = "";
    /// <summary>The map document's address.</summary>
    public string jsonUrl = "";
    public string pngUrl = "";
    public string matPublishJsonUrl = "";
    public string mapName = "";
    /// <summary>1 or 3: the player follows the author.</summary>
    public int isFollow;
    public int isFriend;
    /// <summary>1: the player liked the map.</summary>
    public int userFeedBack;
    public OfflineRenderData[]? renderList;
}
