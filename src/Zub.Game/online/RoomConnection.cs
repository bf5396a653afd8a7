/*
 * Turns the room client's connection and member events into changes of the shared flags on
 * `client`, dialogs and the end of the game. OnRoomUpdate compares the two link states with the
 * flags kept from earlier updates, so a returning link restarts frame sending or triggers a room
 * lookup, whose result goes to OnReconnect or OnDisconnect. Member pushes are queued on the client
 * and run later, where they show banners, remove puppets or start voice. A failed lookup and the
 * player's own removal both end in ShowForceExitPopu, while LeaveRoom is the player's own way out.
 */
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
    private readonly OnlineRoomClient client;

    internal RoomConnection(OnlineRoomClient client) => this.client = client;

    /// <summary>
    /// Keeps the comparison of the link states with `lastFrameOnline` and `isOnline` and the update
    /// of those flags in one piece, so two updates cannot both act on the same return of a link.
    /// </summary>
    private readonly object roomUpdateLock = new();

    internal void OnRoomUpdate(Room room, ResponseEvent? ev)
    {
        // Link changes before the room is entered are ignored, so they neither raise the tip nor
        // start frame sending.
        if (!client.isEnterRoom) return;
        bool common = room.GetNetworkState(ConnectionType.Common);
        bool relay = room.GetNetworkState(ConnectionType.Relay);
        Logger.Log("ClientListener OnRoomUpdate Common:" + common + " Relay:" + relay + "   isOnline:" + client.isOnline);
        HandleNetTips(room, common, relay);
        lock (roomUpdateLock)
        {
            if (!relay)
            {
                if (client.lastFrameOnline) Logger.Log("[OnRoomUpdate]*************  帧同步断开");
                client.lastFrameOnline = false;
                client.StopClientSendFrame();
            }
            else
            {
                // Checked apart from `lastFrameOnline`: while frame sync has not been marked as
                // started, each update with the relay up asks for it again, even if the relay
                // never dropped.
                if (!client.isStartFrameSyncSuccess)
                {
                    Logger.Log("[OnRoomUpdate]*************  帧同步补发StartFrameSync");
                    client.StartFramStep(true);
                }
                if (!client.lastFrameOnline)
                {
                    Logger.Log("[OnRoomUpdate]*************  帧同步恢复");
                    client.StartClientSendFrame();
                }
                client.lastFrameOnline = true;
            }
            if (!common)
            {
                if (client.isOnline) Logger.Log("[OnRoomUpdate]*************  房间链接断开");
                client.isOnline = false;
            }
            else if (!client.isOnline)
            {
                Logger.Log("[OnRoomUpdate]*************  房间链接恢复");
                // Set before the lookup is answered, so further updates arriving meanwhile find
                // the link already online and start no second lookup.
                client.isOnline = true;
                Room.GetMyRoom(new GetRoomByRoomIdPara { RoomId = room.RoomInfo.Id, SessionId = client.Session.sessionId, PlayerId = Player.Id }, e =>
                {
                    if (e.Code == 0 && e.Data is GetRoomByRoomIdRsp { RoomInfo: { } record })
                    {
                        // The fresh record goes in before OnReconnect posts its requests, so those
                        // run against the current member list and not the one from before the
                        // drop.
                        room.InitRoom(record);
                        OnReconnect();
                    }
                    else
                    {
                        client.Post(() => Logger.Log("重连 ForceExitPanel.Show();"));
                        OnDisconnect();
                    }
                });
            }
        }
    }

    internal void HandleNetTips(Room room) => HandleNetTips(room, room.GetNetworkState(ConnectionType.Common), room.GetNetworkState(ConnectionType.Relay));

    /// <summary>
    /// The tip appears only when both links are down and goes only when both are up; with one up it
    /// stays as it is. Down/down shows it, up/down keeps it, up/up hides it.
    /// </summary>
    private void HandleNetTips(Room room, bool common, bool relay)
    {
        if (common || relay)
        {
            if (common && relay && client.isNetTipsActive) client.Post(HideNetTipsAnim);
        }
        else if (room.IsInRoom() && !client.isNetTipsActive)
        {
            // Raised here as well as in ShowNetTipsAnim, because the posted call runs later and
            // another update before then would queue the tip twice.
            client.isNetTipsActive = true;
            client.Post(ShowNetTipsAnim);
        }
    }

    internal void ShowNetTipsAnim()
    {
        Dialog(() => NetTipsPanel.Show(PanelModel.Canvas));
        client.isNetTipsActive = true;
    }

    // A scene without the dialog layer (a test, a tool) still gets the rest of the road.
    private static void Dialog(Action show)
    {
        if (UIPanelManager.Instance == null)
        {
            EngineLog.Debug(EngineLog.Level.Info, "ClientMgr: no dialog layer in this scene");
            return;
        }
        show();
    }

    /// <summary>
    /// The null check lets ShowForceExitPopu call this whether or not a tip is up.
    /// </summary>
    internal void HideNetTipsAnim()
    {
        if (NetTipsPanel.Instance != null) NetTipsPanel.Hide();
        client.isNetTipsActive = false;
    }

    internal void OnReconnect() => client.Post(() =>
    {
        client.RequestPlayerInfo();
        client.owner.SendInitLogic();
    });

    internal void OnDisconnect() => client.Post(() =>
    {
        Dialog(() => AlarmTips.ShowTips(OnlineRoomClient.DisconnectTip));
        ShowForceExitPopu("disconnect", null);
    });

    /// <summary>
    /// Queues the banner and voice start for any join, then a profile refresh unless the player is
    /// the one who joined. A member whose profile is not known when the task runs gets no banner.
    /// </summary>
    internal void OnBroadcastJoinRoom(BroadcastEvent ev)
    {
        client.queues.Enqueue(new TaskRunner(ev, o =>
        {
            if (((BroadcastEvent)o!).Data is not JoinRoomBst bst) return;
            if (PlayerInfoManager.GetZubPlayerInfoById(bst.JoinPlayerId) is { } p) ClientMgr.ShowBanner(p.nick, OnlineRoomClient.JoinedText);
            if (!client.isInSpeakRoom && client.isEnterRoom && !client.isForceExit) client.InitSpeak();
        }));
        if (ev.Data is JoinRoomBst { JoinPlayerId: var id } && !Listener.IsMe(id)) client.Post(client.RequestPlayerInfo);
    }

    internal void OnBroadLeaveRoom(BroadcastEvent ev) => client.queues.Enqueue(new TaskRunner(ev, o =>
    {
        Logger.Log("ClientMgr OnBroadLeaveRoomOnMainThread");
        if (((BroadcastEvent)o!).Data is not LeaveRoomBst bst) return;
        // The nickname is read from the puppet's own PlayerData, so the banner has to come before
        // DestroyLeftPlayer.
        if (client.Puppets.otherPlayers.TryGetValue(bst.LeavePlayerId, out var ctr) && RoomPuppets.DataOf(ctr)?.syncPlayerInfo is { } p)
            ClientMgr.ShowBanner(p.nick, OnlineRoomClient.LeftText);
        client.DestroyLeftPlayer(bst.LeavePlayerId);
    }));

    internal void OnRemovePlayer(BroadcastEvent ev) => client.queues.Enqueue(new TaskRunner(ev, o =>
    {
        if (((BroadcastEvent)o!).Data is not RemovePlayerBst bst) return;
        // Being removed oneself forces the exit; another member's removal only drops the puppet,
        // without a banner.
        if (Listener.IsMe(bst.RemovePlayerId)) ShowForceExitPopu("kick", null);
        else client.DestroyLeftPlayer(bst.RemovePlayerId);
    }));

    // ---- leaving ----

    /// <summary>Leaves on the player's request: the room's answer or, after the time-out, the quit; either way one quit.</summary>
    public void LeaveRoom(ClientMgr _)
    {
        // Repeated requests stop here, so one leave cannot start a second timer or a second
        // request.
        if (client.leaving) return;
        client.leaving = true;
        if (client.quitTimer != null) client.owner.StopCoroutine(client.quitTimer);
        LeaveSpeakRoom();
        var room = Global.Room;
        // The room is asked only when both links are up and the player is in it; otherwise no
        // answer could be expected and the game quits at once.
        if (room != null && room.GetNetworkState(ConnectionType.Common) && room.GetNetworkState(ConnectionType.Relay) && room.IsInRoom())
        {
            // Shared by the timer and the posted answer: whichever runs first sets it and the
            // other returns, so a late answer after the time-out does nothing.
            bool done = false;
            client.quitTimer = client.owner.Invoke(() =>
            {
                if (done) return;
                done = true;
                Logger.Log("CilentMgr leaveRoom timeout force quit!");
                client.owner.QuitGame();
            }, OnlineRoomClient.Settings.LeaveTimeoutSeconds);
            room.LeaveRoom(new LeaveRoomPara { RoomId = client.roomCode, PlayerId = Player.Id }, ev =>
            {
                Logger.Log("ClientMgr LeaveRoom Callback" + ev.Code.ToString(CultureInfo.InvariantCulture));
                client.Post(() =>
                {
                    if (done) return;
                    done = true;
                    Logger.Log("取消定时器");
                    if (client.quitTimer != null) client.owner.StopCoroutine(client.quitTimer);
                    // A refusal still ends in quitting, but through DelayQuit after the toast.
                    if (ev.Code == 0)
                    {
                        client.DestroyAllOtherPlayer();
                        client.owner.QuitGame();
                    }
                    else
                    {
                        ClientMgr.ShowToast(OnlineRoomClient.LeaveFailedToast);
                        client.owner.DelayQuit();
                    }
                });
            });
            return;
        }
        Logger.Log("ClientMgr 离开房间时已断网");
        client.owner.QuitGame();
    }

    public void ShowForceExitPopu(string? mode, string? tips)
    {
        Logger.Log(mode == null ? "ClientMgr ShowForceExitPopu: mode is null" : "ClientMgr ShowForceExitPopu: " + mode);
        // Set before the rest, since a queued join push reads it and would otherwise start voice
        // again after LeaveSpeakRoom.
        client.isForceExit = true;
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
        // Only a known private room with voice not joined skips the call; a public room or a
        // missing one calls GoOutRoom even when `isInRoom` is false.
        if (Global.Room == null || Global.Room.RoomInfo.IsPrivate || speak.isInRoom) speak.GoOutRoom();
    }

}
