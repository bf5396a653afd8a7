namespace Zub.Game;

/// <summary>A map's music choice: <c>musicType</c> 0 a linked track, 1 no music, 2 a built-in track <c>musicId</c>.</summary>
public sealed class MapSelectBGMusicInfo
{
    public int musicType;
    public int musicId;
}
