namespace Zub.Game;

/// <summary>A linked background track played by the host app.</summary>
public sealed class MapBGMusicInfo
{
    public string musicName = "";
    public string musicAuthor = "";
    public string musicUrl = "";
}
