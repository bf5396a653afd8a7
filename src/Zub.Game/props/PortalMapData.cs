namespace Zub.Game;

/// <summary>The portal's attribute: the target map's identity, as the settings panel got it from the host.</summary>
public sealed class PortalMapData
{
    public string? DIYMapId;
    public string? mapName;
    public string? pngUrl;
}
