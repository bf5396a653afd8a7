namespace Zub.Game;

/// <summary>The save and cover request, the <see cref="HTTPRequest.paramStr"/> of "/zubGame/setGameMap" (flat JSON).</summary>
public sealed class SetMapRequest
{
    /// <summary>0 a map new to the server, 1 an existing one, 11 the cover picture.</summary>
    public int oper;
    public DIYMapDetail mapDetail = new();
    public int gameId;
    public string[] delKeys = [];
    public string[] delPublishKeys = [];
    public string overWrittenId = "";
    public int mapType;
    public string recordId = "";

    public const string Path = "/zubGame/setGameMap";
    public const int RequestType = 1;
}
