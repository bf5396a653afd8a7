using System.Globalization;
using Zub.Engine;
using ZubEngine.NetEngine;

namespace Zub.Game;

/// <summary>
/// The room's connection events (the network tip, frame sending with the relay, the room lookup when the
/// common connection returns), the join, leave and removal pushes with their banners, leaving on request
/// with its time-out, and the forced exit.
/// </summary>
public sealed class RoomConnection
{
    private readonly OnlineRoomClient c;

    internal RoomConnection(OnlineRoomClient client) => c = client;

    private readonly object roomUpdateLock = new();

    internal void OnRoomUpdate(Room room, ResponseEvent? ev)
    {
        if (!c.isEnterRoom) return;
        bool common = room.GetNetworkState(ConnectionType.Common);
        bool relay = room.GetNetworkState(ConnectionType.Relay);
        Logger.Log("ClientListener OnRoomUpdate Common:" + common + " Relay:" + relay + "   isOnline:" + c.isOnline);
        HandleNetTips(room, common, relay);
        lock (roomUpdateLock)
        {
            if (!relay)
            {
                if (c.lastFrameOnline) Logger.Log("[OnRoomUpdate]*************  帧同步断开");
                c.lastFrameOnline = false;
                c.StopClientSendFrame();
            }
            else
            {
                if (!c.isStartFrameSyncSuccess)
                {
                    Logger.Log("[OnRoomUpdate]*************  帧同步补发StartFrameSync");
                    c.StartFramStep(true);
                }
                if (!c.lastFrameOnline)
                {
                    Logger.Log("[OnRoomUpdate]*************  帧同步恢复");
                    c.StartClientSendFrame();
                }
                c.lastFrameOnline = true;
            }
            if (!common)
            {
                if (c.isOnline) Logger.Log("[OnRoomUpdate]*************  房间链接断开");
                c.isOnline = false;
            }
            else if (!c.isOnline)
            {
                Logger.Log("[OnRoomUpdate]*************  房间链接恢复");
                c.isOnline = true;
                Room.GetMyRoom(new GetRoomByRoomIdPara { RoomId = room.RoomInfo.Id, SessionId = c.Session.sessionId, PlayerId = Player.Id }, e =>
                {
                    if (e.Code == 0 && e.Data is GetRoomByRoomIdRsp { RoomInfo: { } record })
                    {
                        room.InitRoom(record);
                        OnReconnect();
                    }
                    else
                    {
                        c.Post(() => Logger.Log("重连 ForceExitPanel.Show();"));
                        OnDisconnect();
                    }
                });
            }
        }
    }

    private void HandleNetTips(Room room, bool common, bool relay)
    {
        if (common || relay)
        {
            if (common && relay && c.isNetTipsActive) c.Post(HideNetTipsAnim);
        }
        else if (room.IsInRoom() && !c.isNetTipsActive)
        {
            c.isNetTipsActive = true;
            c.Post(ShowNetTipsAnim);
        }
    }

    private void ShowNetTipsAnim()
    {
        Dialog(() => NetTipsPanel.Show(PanelModel.Canvas));
        c.isNetTipsActive = true;
    }

    // A scene without the dialog layer (a test, a tool) still gets the rest of the road.
    private static void Dialog(Action show)
    {
        if (UIPanelManager.Instance == null)
        {
            EngineLog.Info("ClientMgr: no dialog layer in this scene");
            return;
        }
        show();
    }

    internal void HideNetTipsAnim()
    {
        if (NetTipsPanel.Instance != null) NetTipsPanel.Hide();
        c.isNetTipsActive = false;
    }

    private void OnReconnect() => c.Post(() =>
    {
        c.RequestPlayerInfo();
        c.owner.SendInitLogic();
    });

    private void OnDisconnect() => c.Post(() =>
    {
        Dialog(() => AlarmTips.ShowTips(OnlineRoomClient.DisconnectTip));
        ShowForceExitPopu("disconnect", null);
    });

    internal void OnBroadcastJoinRoom(BroadcastEvent ev)
    {
        c.queues.Enqueue(new TaskRunner(ev, o =>
        {
            if (((BroadcastEvent)o!).Data is not JoinRoomBst bst) return;
            if (PlayerInfoManager.GetZubPlayerInfoById(bst.JoinPlayerId) is { } p) ClientMgr.ShowBanner(p.nick, OnlineRoomClient.JoinedText);
            if (!c.isInSpeakRoom && c.isEnterRoom && !c.isForceExit) c.InitSpeak();
        }));
        if (ev.Data is JoinRoomBst { JoinPlayerId: var id } && !Listener.IsMe(id)) c.Post(c.RequestPlayerInfo);
    }

    internal void OnBroadLeaveRoom(BroadcastEvent ev) => c.queues.Enqueue(new TaskRunner(ev, o =>
    {
        Logger.Log("ClientMgr OnBroadLeaveRoomOnMainThread");
        if (((BroadcastEvent)o!).Data is not LeaveRoomBst bst) return;
        if (c.Puppets.otherPlayers.TryGetValue(bst.LeavePlayerId, out var ctr) && RoomPuppets.DataOf(ctr)?.syncPlayerInfo is { } p)
            ClientMgr.ShowBanner(p.nick, OnlineRoomClient.LeftText);
        c.DestroyLeftPlayer(bst.LeavePlayerId);
    }));

    internal void OnRemovePlayer(BroadcastEvent ev) => c.queues.Enqueue(new TaskRunner(ev, o =>
    {
        if (((BroadcastEvent)o!).Data is not RemovePlayerBst bst) return;
        if (Listener.IsMe(bst.RemovePlayerId)) ShowForceExitPopu("kick", null);
        else c.DestroyLeftPlayer(bst.RemovePlayerId);
    }));

    // ---- c.leaving ----

    /// <summary>Leaves on the player's request: the room's answer or, after the time-out, the quit; either way one quit.</summary>
    public void LeaveRoom(ClientMgr _)
    {
        if (c.leaving) return;
        c.leaving = true;
        if (c.quitTimer != null) c.owner.StopCoroutine(c.quitTimer);
        LeaveSpeakRoom();
        var room = Global.Room;
        if (room != null && room.GetNetworkState(ConnectionType.Common) && room.GetNetworkState(ConnectionType.Relay) && room.IsInRoom())
        {
            bool done = false;
            c.quitTimer = c.owner.Invoke(() =>
            {
                if (done) return;
                done = true;
                Logger.Log("CilentMgr leaveRoom timeout force quit!");
                c.owner.QuitGame();
            }, OnlineRoomClient.Settings.LeaveTimeoutSeconds);
            room.LeaveRoom(new LeaveRoomPara { RoomId = c.roomCode, PlayerId = Player.Id }, ev =>
            {
                Logger.Log("ClientMgr LeaveRoom Callback" + ev.Code.ToString(CultureInfo.InvariantCulture));
                c.Post(() =>
                {
                    if (done) return;
                    done = true;
                    Logger.Log("取消定时器");
                    if (c.quitTimer != null) c.owner.StopCoroutine(c.quitTimer);
                    if (ev.Code == 0)
                    {
                        c.DestroyAllOtherPlayer();
                        c.owner.QuitGame();
                    }
                    else
                    {
                        ClientMgr.ShowToast(OnlineRoomClient.LeaveFailedToast);
                        c.owner.Invoke(c.owner.QuitGame, 2f);
                    }
                });
            });
            return;
        }
        Logger.Log("ClientMgr 离开房间时已断网");
        c.owner.QuitGame();
    }

    public void ShowForceExitPopu(string? mode, string? tips)
    {
        Logger.Log(mode == null ? "ClientMgr ShowForceExitPopu: mode is null" : "ClientMgr ShowForceExitPopu: " + mode);
        c.isForceExit = true;
        HideNetTipsAnim();
        Dialog(() =>
        {
            if (tips != null) ForceExitPanel.ShowTips(tips);
            else ForceExitPanel.Show(PanelModel.Canvas);
        });
        LeaveSpeakRoom();
    }

    // Leaving or being forced out takes voice chat out of its room too.
    internal static void LeaveSpeakRoom()
    {
        var speak = GameSpeakMgr.Ins;
        if (speak == null) return;
        if (Global.Room == null || Global.Room.RoomInfo.IsPrivate || speak.isInRoom) speak.GoOutRoom();
    }

}
