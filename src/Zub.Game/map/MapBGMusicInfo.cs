namespace Zub.Game;

/// <summary>A linked background track that the host app plays.</summary>
public sealed class MapBGMusicInfo
{
    public string? musicName;
    public string? musicAuthor;
    public string? musicUrl;
}
