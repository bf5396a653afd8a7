using Zub.Engine;

namespace Zub.Game.Tests.Props;

/// <summary>A room the test plays: it keeps what the game sends and holds the remote avatars by id.</summary>
internal sealed class FakeRoom : IRoomClient
{
    public readonly List<string> Sent = new();
    public readonly Dictionary<string, GameObject> Remotes = new();

    public string LocalPlayerId => "me";
    public bool InRoom => true;
    public int RoomMode => 1;
    public void GetSessionInfo(ClientMgr owner) { }
    public void InitSDK() { }
    public void SendToRoom(string json, Action<int, string>? callBack) => Sent.Add(json);
    public GameObject? GetRemotePlayer(string playerId) => Remotes.GetValueOrDefault(playerId);
    public SyncPlayerInfo? GetPlayerInfo(string playerId) => null;
    public ShareRoomDialogReq? ShareRequest() => null;
    public IReadOnlyList<string> MemberIds => Remotes.Keys.ToList();
    public void RequestPlayerInfo() { }
    public void OnChangeMode(GameController.GameMode mode) { }
    public void Release() { }

    /// <summary>The items of every prop update sent so far.</summary>
    public List<UpdateLogicItem> Items() => Sent
        .Select(s => Newtonsoft.Json.JsonConvert.DeserializeObject<UpdateLogicReq>(s))
        .Where(r => r != null && r.msgType == 5)
        .SelectMany(r => r!.items).ToList();
}
