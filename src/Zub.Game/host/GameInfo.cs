using Newtonsoft.Json.Linq;

namespace Zub.Game;

/// <summary>The map part of the game record: who plays which map, and how it opens.</summary>
public sealed class GameInfo
{
    public string myUid = "";
    /// <summary>1 when the map is published (it opens in guest play).</summary>
    public int isPublish;
    /// <summary>Empty for a map that was never saved.</summary>
    public string DIYMapId = "";
    /// <summary>The map document, or the template of a new map; empty for a new map without template.</summary>
    public string jsonUrl = "";
    public string mapName = "";
    public string ownerUid = "";
    public string pngUrl = "";
    /// <summary>No save is sent while it is 0.</summary>
    public int gameId;
    public string iosWebViewVersion = "";
    public int isWeb;
    public int zubCoin;
    public int friendMode;
    public int likeMode;
    public int callSource;
    /// <summary>Any JSON value; copied unchanged into the like and follow requests.</summary>
    public JToken? aliRec;
    /// <summary>1 a map, 2 a material; anything else opens nothing.</summary>
    public int mapType;
    /// <summary>Pre-rendered bundles to load before the map is built; may be absent.</summary>
    public OfflineRenderData[]? renderList;
}
