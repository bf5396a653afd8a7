namespace Zub.Game;

/// <summary>How music behaves in this map.</summary>
public sealed class OrbixMusicInfo
{
    /// <summary>1 forbids linked background music in this map; sent back in every save.</summary>
    public int isForbidPlayMusic;
    public List<MapBGMusicInfo> musicInfos = new();
}
