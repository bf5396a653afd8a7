using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// What a game with no room does: there is no session to get and nothing to send, so a map that asks
/// for a room simply shows itself at once (the host must never wait for a room that cannot come).
/// </summary>
public sealed class OfflineRoomClient : IRoomClient
{
    public string LocalPlayerId => "";
    public bool InRoom => false;
    public int RoomMode => GameController.inst?.onLineDataInfo?.roomMode ?? 3;

    public void GetSessionInfo(ClientMgr owner)
    {
        Logger.Log("ClientMgr GetSessionInfo: no room service, playing alone");
        owner.CallShowFrame();
    }

    public void InitSDK() { }

    public void SendToRoom(string json, Action<int, string>? callBack) { }

    public GameObject? GetRemotePlayer(string playerId) => null;

    public SyncPlayerInfo? GetPlayerInfo(string playerId) => null;

    public ShareRoomDialogReq? ShareRequest() => null;

    public IReadOnlyList<string> MemberIds => Array.Empty<string>();

    public void RequestPlayerInfo() { }

    public void OnChangeMode(GameController.GameMode mode) { }

    public void Release() { }
}
