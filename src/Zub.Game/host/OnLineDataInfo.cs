namespace Zub.Game;

/// <summary>How a published map's online room is chosen.</summary>
public sealed class OnLineDataInfo
{
    /// <summary>3 no online room, 1 a private room, 4 and 5 activity rooms, anything else a public room.</summary>
    public int roomMode;
    public int isPrivate;
    public string roomCode = "";
    public int onlineVersion;
    public string actId = "";
    public string shareExtra = "";
}
