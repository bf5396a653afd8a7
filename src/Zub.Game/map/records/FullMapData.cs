namespace Zub.Game;

/// <summary>The root record of a map document: stage-wide settings and the top-level prop nodes.</summary>
public sealed class FullMapData
{
    public int stid;
    public int sbid;
    public MapGroundData? grnd;
    public List<MapBGMusicInfo>? bgsound;
    public MapSelectBGMusicInfo? sbgsound;
    public int flyban;
    public SpawnData? modle;
    public int ambId;
    public SkyData? sky;
    public SpawnData? spawn;
    public List<SpawnData>? newspawn;
    public SpawnData? editspawn;
    public LightPropData? light;
    public int tempid;
    public List<NodeData>? pref;
}
