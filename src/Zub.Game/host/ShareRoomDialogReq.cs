namespace Zub.Game;

/// <summary>Asks the host to open its share-room dialog (flat JSON).</summary>
public sealed class ShareRoomDialogReq
{
    public int type;
    public string roomCode = "";
    public int isPrivate;
    public string shareExtra = "";
}
