using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The transport side of the multiplayer client: the game session, the room and its members. The
/// scene's <see cref="ClientMgr"/> builds the game's packets and calls this; a build without a room
/// service uses <see cref="OfflineRoomClient"/>, and the online client takes its place without any
/// caller of <see cref="ClientMgr"/> changing.
/// </summary>
public interface IRoomClient
{
    /// <summary>The local player's id in the multiplayer service; empty before the engine has started.</summary>
    string LocalPlayerId { get; }

    /// <summary>Whether the client has entered a room (only then are packets sent).</summary>
    bool InRoom { get; }

    /// <summary>The room mode the client entered with (the host's online data).</summary>
    int RoomMode { get; }

    /// <summary>Gets a game session for the current map's room and enters it; the client tells the host the scene is shown.</summary>
    void GetSessionInfo(ClientMgr owner);

    /// <summary>Starts the network engine.</summary>
    void InitSDK();

    /// <summary>Sends the JSON text to every player of the room, the sender included; the answer comes back on the main thread.</summary>
    void SendToRoom(string json, Action<int, string>? callBack);

    /// <summary>A remote player's avatar object, or null.</summary>
    GameObject? GetRemotePlayer(string playerId);

    /// <summary>A room member's profile, or null when there is no room or no such member.</summary>
    SyncPlayerInfo? GetPlayerInfo(string playerId);

    /// <summary>The share dialog's request for the current room, or null when there is no room.</summary>
    ShareRoomDialogReq? ShareRequest();

    /// <summary>The room members' ids (for the avatar batch request); empty without a room.</summary>
    IReadOnlyList<string> MemberIds { get; }

    /// <summary>Relays the avatar batch request for the room members through the host.</summary>
    void RequestPlayerInfo();

    /// <summary>The game switched modes.</summary>
    void OnChangeMode(GameController.GameMode mode);

    /// <summary>Each physics step: samples the local pose and sends a frame when one is due.</summary>
    void FixedStep() { }

    /// <summary>Leaves the room on the player's request and then quits (at once when there is no room to leave).</summary>
    void LeaveRoom(ClientMgr owner) => owner.QuitGame();

    /// <summary>Forces the player out with the dialog that only quits.</summary>
    void ShowForceExitPopu(string? mode, string? tips) => ForceExitPanel.Show(PanelModel.Canvas);

    /// <summary>A room member's entry of the room record, or null.</summary>
    ZubEngine.NetEngine.PlayerInfo? GetRoomPlayer(string playerId) => null;

    /// <summary>Sets the talk animation of the remote avatars whose profile carries this user id.</summary>
    void SetTalking(string userId, bool isTalking) { }

    /// <summary>The profile of the last avatar batch with this user id, or null.</summary>
    SyncPlayerInfo? GetSyncPlayerInfoByZubId(string zubId) => null;

    /// <summary>Stops running steps, leaves the room and the engine, removes the remote players.</summary>
    void Release();
}
