namespace Zub.Game;

/// <summary>The check-in record of a play screenshot (flat JSON).</summary>
public sealed class ScreenShotPlaying
{
    public int oper;
    public string mapId = "";
    public string photoUrl = "";
}
