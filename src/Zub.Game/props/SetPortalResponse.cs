namespace Zub.Game;

/// <summary>The portal's map-info request to "/zubGame/mapInfo" (flat JSON): the target map's id.</summary>
public sealed class SetPortalResponse
{
    public const string Path = "/zubGame/mapInfo";

    public string DIYMapId = "";
}
