using Zub.Engine;

namespace Zub.Game.Tests.Online;

/// <summary>A room client for the local player "p1" that keeps what is sent and answers every packet with 0.</summary>
internal sealed class FakeRoomClient : IRoomClient
{
    public readonly List<string> Sent = new();
    /// <summary>The profiles of the last avatar batch, by player id.</summary>
    public readonly Dictionary<string, SyncPlayerInfo> Batch = new();
    public int Released;
    public string LocalPlayerId => "p1";
    public bool InRoom => true;
    public int RoomMode => 0;
    public void GetSessionInfo(ClientMgr owner) { }
    public void InitSDK() { }
    public void SendToRoom(string json, Action<int, string>? callBack)
    {
        Sent.Add(json);
        callBack?.Invoke(0, "");
    }
    public GameObject? GetRemotePlayer(string playerId) => null;
    public SyncPlayerInfo? GetPlayerInfo(string playerId) => Batch.GetValueOrDefault(playerId);
    public ShareRoomDialogReq? ShareRequest() => null;
    public IReadOnlyList<string> MemberIds => Array.Empty<string>();
    public void RequestPlayerInfo() { }
    public void OnChangeMode(GameController.GameMode mode) { }
    public void Release() => Released++;
}
