namespace Zub.Game;

/// <summary>Declared shape of an entry of the older layout.</summary>
public sealed class MapPrefData
{
    public int id;
    public string? pos;
    public string? rot;
    public string? sca;
    public List<MapPrimsData>? prims;
}
