using Zub.Engine;
using ZubEngine.NetEngine;

namespace Zub.Game;

// The room road's steps and callbacks as the client's own operations. The online client's parts keep the
// work (entry, frames, puppets, connection events); without a room service each of these does nothing.
public sealed partial class ClientMgr
{
    private OnlineRoomClient? Online => Room as OnlineRoomClient;

    /// <summary>Whether the client has entered a room.</summary>
    public bool isEnterRoom => Room.InRoom;

    /// <summary>The room mode the client entered with.</summary>
    public int roomMode => Room.RoomMode;

    /// <summary>Queues an action on the main thread (a network thread's continuation).</summary>
    public void AddAction(Action action) => MainThreadDispatcher.CurrentQueues.Enqueue(action);

    /// <summary>Quits two seconds from now (after a refused leave, so its toast can be read).</summary>
    public void DelayQuit() => Invoke(QuitGame, 2f);

    // ---- entry ----

    public void InitRoom() => Online?.InitRoom();
    public void InitBroadcast(Room room) => Online?.InitBroadcast(room);

    public void EnterRoom()
    {
        if (Global.Room is { } room) Online?.EnterRoom(room);
    }

    public EnterRoomPara? GetEnterRoomPara() => Online?.GetEnterRoomPara();
    public PlayerInfoPara? GetPlayerInfoPara() => Online?.GetPlayerInfoPara();

    public void OnEnterRoom()
    {
        if (Global.Room is { } room) Online?.OnEnterRoom(room);
    }

    public void RetryEnterRoom() => Online?.RetryEnterRoom();
    public void StartEnterTimer() => Online?.StartEnterTimer();
    public void StopEnterTimer() => CancelShowFrameTimers();

    // ---- frames ----

    public void SendStep() => Online?.SendStep();
    public void StartFramStep(bool isReconnect) => Online?.StartFramStep(isReconnect);
    public void StartClientSendFrame() => Online?.StartClientSendFrame();
    public void StopClientSendFrame() => Online?.StopClientSendFrame();
    public void OnStartFrameSync(BroadcastEvent ev) => Online?.StartClientSendFrame();
    public void OnStopFrameSync(BroadcastEvent ev) => Online?.StopClientSendFrame();
    public void OnRecvFrameStep(BroadcastEvent ev) => Online?.OnRecvFrameStep(ev);
    public void DealProtal(RecvFrameBst? bst) => Online?.Frames.DealProtal(bst);

    /// <summary>One frame entry's pose, or null when the text is not a pose frame.</summary>
    public static UgcFrameData? handleFrameData(string? text) => PoseFrame.TryParse(text, out var data) ? data : null;

    public static bool IsDictEquals(IReadOnlyDictionary<string, string> a, IReadOnlyDictionary<string, string> b) => RoomFrames.IsDictEquals(a, b);

    // ---- relayed packets ----

    public void OnRecvFromClient(BroadcastEvent ev) => Online?.Relay.OnRecvFromClient(ev);
    public void RecvFromGameSvrOnMainThread(BroadcastEvent ev) => Online?.RecvFromGameSvrOnMainThread(ev);
    public void OnRecvFromGameSvr(BroadcastEvent ev) => Logger.Log("RecvFromGameSvr");
    public void OnInitLogicRsp(ServerPacket packet) => Logic.OnInitLogicRsp(packet);
    public void OnUpdateLogicRsp(ServerPacket packet) => Logic.OnUpdateLogicRsp(packet);
    public void OnRoomAttrRsp(ServerPacket packet) => Logic.OnRoomAttrRsp(packet);
    public void OnModeChange(GameController.GameMode mode) => OnChangeMode(mode);

    // ---- players ----

    public void OnPlayerInfoSuccess(string text) => Online?.Puppets.OnPlayerInfoSuccess(text);
    public void OnPlayerInfoFail(string text) => Online?.Puppets.OnPlayerInfoFail(text);
    public void CheckInitOtherPlayer() => Online?.CheckInitOtherPlayer();
    public void CreateNewPlayer(string playerId) => Online?.CreateNewPlayer(playerId);
    public void ChangeClothes(GameObject playerNode) => Online?.ChangeClothes(playerNode);
    public void FreshAllImage() => Online?.Puppets.FreshAllImage();
    public void DestroyLeftPlayer(string playerId) => Online?.DestroyLeftPlayer(playerId);
    public void DestroyAllOtherPlayer() => Online?.DestroyAllOtherPlayer();

    // ---- connection events ----

    public void OnRoomUpdate(Room room, ResponseEvent? ev) => Online?.Connection.OnRoomUpdate(room, ev);
    public void HandleNetTips(Room room) => Online?.Connection.HandleNetTips(room);
    public void ShowNetTipsAnim() => Online?.Connection.ShowNetTipsAnim();
    public void HideNetTipsAnim() => Online?.HideNetTipsAnim();
    public void OnReconnect() => Online?.Connection.OnReconnect();
    public void OnDisconnect() => Online?.Connection.OnDisconnect();
    public void OnBroadcastJoinRoom(BroadcastEvent ev) => Online?.Connection.OnBroadcastJoinRoom(ev);
    public void OnBroadLeaveRoom(BroadcastEvent ev) => Online?.Connection.OnBroadLeaveRoom(ev);
    public void OnRemovePlayer(BroadcastEvent ev) => Online?.Connection.OnRemovePlayer(ev);
    public void OnDismis(BroadcastEvent ev) { }
    public void OnChangePlayerNetworkState(BroadcastEvent ev) { }
    public void OnMatch(BroadcastEvent ev) { }
}
