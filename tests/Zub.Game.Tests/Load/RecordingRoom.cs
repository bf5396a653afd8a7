/*
 * Plays the room's side for the multiplayer client in tests: SendToRoom keeps each packet's JSON
 * in Sent and answers inside the same call with AnswerCode. A test therefore sets the code before
 * it sends, and can read the packets straight after, without running frames.
 */
using Zub.Engine;

namespace Zub.Game.Tests.Load;

/// <summary>A room that takes every packet and answers with a chosen code.</summary>
internal sealed class RecordingRoom : IRoomClient
{
    public readonly List<string> Sent = new();
    /// <summary>The profiles of the last avatar batch, by player id.</summary>
    public readonly Dictionary<string, SyncPlayerInfo> Batch = new();
    public int AnswerCode;
    public int Released;
    public string LocalPlayerId => "p1";
    public bool InRoom => true;
    public int RoomMode => 0;
    public void GetSessionInfo(ClientMgr owner) { }
    public void InitSDK() { }
    public void SendToRoom(string json, Action<int, string>? callBack)
    {
        Sent.Add(json);
        // Runs after the packet is stored and before SendToRoom returns. With a null callback the
        // packet is still kept and the code goes nowhere.
        callBack?.Invoke(AnswerCode, "why");
    }
    public GameObject? GetRemotePlayer(string playerId) => null;
    public SyncPlayerInfo? GetPlayerInfo(string playerId) => Batch.GetValueOrDefault(playerId);
    public SyncPlayerInfo? GetSyncPlayerInfoByZubId(string zubId) => Batch.Values.FirstOrDefault(p => p.uid == zubId);
    public ShareRoomDialogReq? ShareRequest() => null;
    public IReadOnlyList<string> MemberIds => Array.Empty<string>();
    public void RequestPlayerInfo() { }
    public void OnChangeMode(GameController.GameMode mode) { }
    public void Release() => Released++;
}
