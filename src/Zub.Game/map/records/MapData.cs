namespace Zub.Game;

/// <summary>
/// Root record of the older document layout. Only <c>stid</c>, the music members, <c>flyban</c> and
/// <c>ambId</c> are taken from it; the rest of an older document is read key by key.
/// </summary>
public sealed class MapData
{
    public int stid;
    public int sbid;
    public string? bgco;
    public MapGroundData? grnd;
    public List<MapPrefData>? pref;
    public List<MapBGMusicInfo>? bgsound;
    public MapSelectBGMusicInfo? sbgsound;
    public int stepmusic;
    public int flyban;
    public int ambId;
}
