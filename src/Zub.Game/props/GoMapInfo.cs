namespace Zub.Game;

/// <summary>The data of the map-info answer (general serializer JSON).</summary>
public sealed class GoMapInfo
{
    public UgcMapInfoData? ugcMapInfo;
}
