namespace Zub.Game;

/// <summary>The description of a map in a save request, and the record of a material publish (flat JSON).</summary>
public sealed class DIYMapDetail
{
    public string DIYMapId = "";
    public string jsonUrl = "";
    public string matPublishJsonUrl = "";
    public string mapName = "";
    public string ownerUid = "";
    public string pngUrl = "";
    public string description = "";
    public int gameId;
    public int price;
    public EmptyJson publishInfo = new();
    public int[] defaultPrices = [];
    public int isPublish;
    public string editorVersion = "";
    public string[] mapTags = [];
    /// <summary>1 a map, 2 a material.</summary>
    public int mapType;
    public int isForbidPlayMusic;
    public string[] inUseMaterial = [];
    public string[] inUseMap = [];
}

/// <summary>Written as an empty object: its one member is untyped, which the flat record utility leaves out.</summary>
public sealed class EmptyJson
{
    public object? none;
}
