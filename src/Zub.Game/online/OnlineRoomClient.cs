using System.Globalization;
using System.Numerics;
using Google.Protobuf;
using Newtonsoft.Json;
using Zub.Engine;
using ZubEngine.NetEngine;

namespace Zub.Game;

/// <summary>
/// The room client over the network engine: it gets a game session through the host, starts the engine,
/// enters the room (retrying the whole road at most twice), sends the local pose as frames, shows the other
/// players as puppets, carries relayed packets both ways, follows connection events and leaves.
/// The engine reports on its network threads; those handlers only log, switch frame sending, hand poses to
/// puppets and queue everything else on the main thread.
/// </summary>
public sealed class OnlineRoomClient : IRoomClient
{
    public const string SessionPath = "/engine-match/getGameSession";
    public const string ImagesPath = "image3d/batchGetImages";
    public const string ImagesFailedToast = "获取人物形象失败";
    public const string DisconnectTip = "与服务器断开连接，自动重进房间";
    public const string LeaveFailedToast = "离开房间失败";
    public const string JoinedText = "加入了房间";
    public const string LeftText = "离开了房间";
    public const int MAX_PLAYER = 8;
    public const int MAX_RETRY_TIMES = 2;
    public const string GameData = "{\"IsPvp\":\"0\",\"ReadyTime\":9,\"GameDuration\":0,\"WinType\":0,\"OpenBlood\":true,\"HasLeaderBoard\":false}";

    private readonly ClientMgr owner;
    private readonly MainThreadDispatcher.Queues queues;
    private readonly object avatarLock = new();
    private readonly object roomUpdateLock = new();
    private readonly Dictionary<string, OtherPlayerCtr> otherPlayers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> curPlayerPortal = new(StringComparer.Ordinal);
    private Dictionary<string, string> lastPlayerPortal = new(StringComparer.Ordinal);
    private readonly System.Random names = new();

    private volatile bool isEnterRoom, isOnline = true, lastFrameOnline = true, isStartFrameSyncSuccess, isNetTipsActive, isCanSendFrame;
    private int lastFrameTime;
    private int frameSyncPending;
    private bool engineStarted, released, leaving, isInSpeakRoom;
    private int startAttempt, enterAttempt;
    private Coroutine? enterDeadline, quitTimer;
    private List<SyncPlayerInfo>? refreshSyncPlayerInfoList;
    private GameObject? otherPlayerNode;
    private readonly RoomMenu roomMenu = new();

    public OnlineRoomClient(ClientMgr owner)
    {
        this.owner = owner;
        MainThreadDispatcher.Init();
        queues = MainThreadDispatcher.CurrentQueues;
    }

    public string LocalPlayerId => Player.Id;
    public bool InRoom => isEnterRoom && Global.Room != null;
    public int RoomMode => GameController.inst?.onLineDataInfo?.roomMode ?? 3;
    public SessionInfo Session { get; private set; } = new();
    public int CurRetryTime { get; private set; }
    public bool isForceExit { get; private set; }
    public string roomCode { get; private set; } = "";
    public string selfDiyMapId { get; private set; } = "";
    public bool IsSendingFrames => isCanSendFrame;

    private long framesReceived;

    /// <summary>Frame pushes received so far.</summary>
    public long FramesReceived => Interlocked.Read(ref framesReceived);
    public bool IsNetTipsActive => isNetTipsActive;

    /// <summary>The puppets by room player id (read on the main thread).</summary>
    public IReadOnlyDictionary<string, OtherPlayerCtr> OtherPlayers => otherPlayers;

    private static RoomSettings Settings => RoomSettings.Current;

    private void Post(Action action) => queues.Enqueue(action);

    // ---- session and entry ----

    /// <summary>The room type text: the map id and the online version, or "2|activity|version" for activity rooms.</summary>
    public static string RoomTypeText(GameController? gc)
    {
        var online = gc?.onLineDataInfo;
        string version = (online?.onlineVersion ?? 0).ToString(CultureInfo.InvariantCulture);
        return online is { roomMode: 4 or 5 } ? "2|" + online.actId + "|" + version : (gc?.gameInfo.DIYMapId ?? "") + "|" + version;
    }

    public void GetSessionInfo(ClientMgr _)
    {
        var gc = GameController.inst;
        var req = new GetSessionReq
        {
            roomType = RoomTypeText(gc),
            isPrivate = gc?.onLineDataInfo?.roomMode == 1 ? 1 : 0,
            roomCode = gc?.onLineDataInfo?.roomCode ?? "",
            maxPlayerCount = MAX_PLAYER,
        };
        var bridge = MobileInterface.Instance;
        if (bridge == null)
        {
            EngineLog.Info("ClientMgr GetSessionInfo: no host bridge");
            RetryEnterRoom();
            return;
        }
        bridge.MakeHttpRequest(SessionPath, 0, JsonConvert.SerializeObject(req), OnSessionSuccess, _ => RetryEnterRoom());
    }

    private void OnSessionSuccess(string text)
    {
        if (released) return;
        SessionInfo? session = null;
        try
        {
            var answer = JsonConvert.DeserializeObject<HttpResponDataStruct>(text);
            if (!string.IsNullOrEmpty(answer?.data)) session = JsonConvert.DeserializeObject<SessionInfo>(answer.data);
        }
        catch (JsonException e)
        {
            EngineLog.Warning("ClientMgr GetSessionInfo: the answer does not read: " + e.Message);
        }
        if (session == null || string.IsNullOrEmpty(session.ipAddress) || session.port is <= 0 or > 65535)
        {
            RetryEnterRoom();
            return;
        }
        Session = session;
        // The session id lets anyone into the room: it is never written to a log.
        EngineLog.Info("######进房流程 异步！： GetSessionInfo Success: IpAddress = " + session.ipAddress + " SessionInfo = (hidden) Port = "
            + session.port.ToString(CultureInfo.InvariantCulture) + " RoomId = " + session.roomId);
        owner.Invoke(() =>
        {
            EngineLog.Error("LoadSaveController 延迟启动联机");
            InitSDK();
        }, 0.1f);
    }

    public void InitSDK()
    {
        isForceExit = false;
        isEnterRoom = false;
        owner.isCallShowFrame = false;
        var gc = GameController.inst;
        selfDiyMapId = gc?.gameInfo.DIYMapId ?? "";
        var config = new ConfigPara
        {
            ReconnectMaxTimes = 5,
            ReconnectInterval = 3000,
            Url = Session.ipAddress,
            ResendInterval = 1_000_000,
            ResendTimeout = 10_000_000,
            Port = Session.port,
        };
        string openId = gc?.orbixImage?.uid is { Length: > 0 } uid ? uid : gc?.gameInfo.myUid ?? "";
        int attempt = ++startAttempt;
        engineStarted = true;
        Listener.Init(new GameInfoPara { OpenId = openId }, config, ev =>
        {
            EngineLog.Info("ClientMgr Init result: " + ev.Code.ToString(CultureInfo.InvariantCulture));
            Post(() =>
            {
                if (attempt != startAttempt || released) return;
                if (ev.Code == 0) InitRoom();
                else
                {
                    EngineLog.Info("ClientMgr Initialization Fail:" + ev.Code.ToString(CultureInfo.InvariantCulture));
                    RetryEnterRoom();
                }
            });
        });
        GameSpeakMgr.Ins?.Init();
    }

    private void InitRoom()
    {
        var room = new Room();
        Global.Room = room;
        Listener.Add(room);
        InitBroadcast(room);
        EnterRoom(room);
        StartEnterTimer();
    }

    private void InitBroadcast(Room room)
    {
        room.OnJoinRoom = OnBroadcastJoinRoom;
        room.OnLeaveRoom = OnBroadLeaveRoom;
        room.OnDismissRoom = _ => { };
        room.OnRemovePlayer = OnRemovePlayer;
        room.OnUpdate = OnRoomUpdate;
        room.OnChangePlayerNetworkState = _ => { };
        room.OnRecvFromClient = OnRecvFromClient;
        room.OnStartFrameSync = _ => StartClientSendFrame();
        room.OnStopFrameSync = _ => StopClientSendFrame();
        room.OnRecvFrame = OnRecvFrameStep;
        room.OnRecvFromGameSvr = _ => Logger.Log("RecvFromGameSvr");
    }

    public EnterRoomPara GetEnterRoomPara()
    {
        var gc = GameController.inst;
        return new EnterRoomPara
        {
            RoomName = "enter_room",
            RoomType = RoomTypeText(gc),
            MaxPlayers = MAX_PLAYER,
            IsPrivate = gc?.onLineDataInfo?.roomMode == 1,
            CustomProperties = "",
            PlayerInfo = GetPlayerInfoPara(),
            SessionId = Session.sessionId,
            RoomId = Session.roomId,
            GameData = GameData,
        };
    }

    public PlayerInfoPara GetPlayerInfoPara()
    {
        var gc = GameController.inst;
        var me = gc?.orbixImage ?? new SyncPlayerInfo();
        var profile = new SyncPlayerInfo
        {
            uid = gc?.gameInfo.myUid ?? "",
            gender = me.gender,
            nick = me.nick,
            headUrl = me.headUrl,
            imageId = me.imageId,
            initialized = me.initialized,
        };
        int n;
        lock (names) n = names.Next(1, 100);
        return new PlayerInfoPara { Name = "zub_" + n.ToString(CultureInfo.InvariantCulture), CustomPlayerStatus = 1, CustomProfile = FlatJson.ToJson(profile) };
    }

    private void EnterRoom(Room room)
    {
        var para = GetEnterRoomPara();
        EngineLog.Error("####EnterRoom " + Redacted(para));
        int attempt = ++enterAttempt;
        if (enterDeadline != null) owner.StopCoroutine(enterDeadline);
        enterDeadline = owner.Invoke(() => EnterTimedOut(attempt), Settings.EnterDeadlineSeconds);
        room.EnterRoom(para, ev =>
        {
            EngineLog.Error("####EnterRoom CallBack eve =  code " + ev.Code.ToString(CultureInfo.InvariantCulture) + " " + ev.Msg);
            Post(() =>
            {
                if (attempt != enterAttempt || released) return;
                enterAttempt++;
                if (enterDeadline != null) owner.StopCoroutine(enterDeadline);
                enterDeadline = null;
                if (ev.Code == 0)
                {
                    EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "ClientMgr EnterRoom Success RoomId:{0}, Timestamp:{1} ",
                        room.RoomInfo.Id, (ev.Data as EnterRoomRsp)?.Timestamp));
                    OnEnterRoom(room);
                }
                else
                {
                    EngineLog.Info("ClientMgr EnterRoom Fail" + ev.Code.ToString(CultureInfo.InvariantCulture) + "eve.Msg" + ev.Msg);
                    RetryEnterRoom();
                }
            });
        });
    }

    // The entry parameters as logged: everything but the session id.
    private static string Redacted(EnterRoomPara para)
    {
        var o = Newtonsoft.Json.Linq.JObject.FromObject(para);
        o["SessionId"] = "(hidden)";
        return o.ToString(Formatting.None);
    }

    private void EnterTimedOut(int attempt)
    {
        if (attempt != enterAttempt || released) return;
        enterAttempt++;
        enterDeadline = null;
        EngineLog.Info("ClientMgr EnterRoom Fail: no answer within " + Settings.EnterDeadlineSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        RetryEnterRoom();
    }

    private void OnEnterRoom(Room room)
    {
        EngineLog.Error("ClientMgr OnEnterRoom roomCode:" + room.RoomInfo.Id);
        isEnterRoom = true;
        roomCode = room.RoomInfo.Id;
        owner.SendInitLogic();
        StartFramStep(false);
        DestroyAllOtherPlayer();
        RequestPlayerInfo();
        InitSpeak();
        StartEnterTimer();
        owner.HookPlayPanel();
        // Guest play's exit button opens the room menu while there is a room to list.
        Seams.Register<IRoomMenu>(roomMenu);
    }

    /// <summary>Starts the road again from the session, at most twice; the third failure forces the player out.</summary>
    public void RetryEnterRoom()
    {
        if (released) return;
        if (CurRetryTime >= MAX_RETRY_TIMES)
        {
            EngineLog.Info("******************RetryEnterRoom End, EnterOfflineMode******************");
            CurRetryTime = 0;
            Post(() => ShowForceExitPopu("init", null));
            return;
        }
        CurRetryTime++;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "******************RetryEnterRoom CurRetryTime:{0}******************", CurRetryTime));
        // The engine starts only from its stopped state: a start asked of a running engine is never answered.
        if (engineStarted) StopEngine();
        GetSessionInfo(owner);
    }

    private void StopEngine()
    {
        isEnterRoom = false;
        isCanSendFrame = false;
        engineStarted = false;
        startAttempt++;
        // A stopped engine forgets its pending requests without answering them.
        Interlocked.Exchange(ref frameSyncPending, 0);
        isStartFrameSyncSuccess = false;
        Global.UnInit();
        Global.Room = null;
    }

    private void StartEnterTimer()
    {
        Logger.Log("ClientMgr StartEnterTimer");
        owner.ScheduleShowFrame(5f);
    }

    private void InitSpeak()
    {
        Logger.Log("ClientMgr InitSpeak");
        if (RoomMode is 4 or 5)
        {
            Logger.Log("ClientMgr 活动模式不开放语音");
            return;
        }
        var record = Global.Room?.RoomInfo;
        if (record == null || !record.IsPrivate) return;
        owner.InitSpeak();
        if (RoomMode != 3 && UIPanelManager.Instance != null) MicButtonPanel.Show(PanelModel.Play);
        // Voice starts only once somebody else is there to hear.
        if (record.PlayerList.Count <= 1 && (record.PlayerList.Count == 0 || Listener.IsMe(record.PlayerList[0].Id))) return;
        isInSpeakRoom = true;
        GameSpeakMgr.Ins?.GoInRoom(record.Id);
    }

    /// <summary>Whether voice chat was started for this room.</summary>
    public bool IsInSpeakRoom => isInSpeakRoom;

    // Leaving or being forced out takes voice chat out of its room too.
    private static void LeaveSpeakRoom()
    {
        var speak = GameSpeakMgr.Ins;
        if (speak == null) return;
        if (Global.Room == null || Global.Room.RoomInfo.IsPrivate || speak.isInRoom) speak.GoOutRoom();
    }

    // ---- frames ----

    /// <summary>Each physics step: samples the local pose and sends a frame when one is due.</summary>
    public void FixedStep()
    {
        var gc = GameController.inst;
        if (ClientMgr.LocalPlayer() is PlayerControl pc && !pc.IsDestroyed)
        {
            lock (avatarLock)
            {
                samplePos = pc.transform.position;
                sampleRot = pc.isOneView || pc.Model == null ? pc.transform.rotation : pc.Model.rotation;
                sampleMoving = pc.m_IsMoving;
                sampleGround = pc.isGround;
                sampleFlying = pc.isFlying;
            }
        }
        if (gc?.gameMode == GameController.GameMode.Portal && PortalMapId() is { Length: > 0 } portal) selfDiyMapId = portal;
        int total = Interlocked.Add(ref lastFrameTime, (int)(GameTime.fixedDeltaTime * 1000f));
        int step = Settings.FrameStepMs;
        if (isCanSendFrame && isEnterRoom && total >= step)
        {
            SendStep();
            Interlocked.Exchange(ref lastFrameTime, total % step);
        }
    }

    private Vector3 samplePos;
    private Quaternion sampleRot = Quaternion.Identity;
    private bool sampleMoving, sampleGround = true, sampleFlying;

    /// <summary>Sets the pose the next frames carry (tests and harnesses without a player object).</summary>
    public void SetLocalPose(Vector3 pos, Quaternion rot, bool moving, bool grounded, bool flying)
    {
        lock (avatarLock)
        {
            samplePos = pos;
            sampleRot = rot;
            sampleMoving = moving;
            sampleGround = grounded;
            sampleFlying = flying;
        }
    }

    public void SendStep()
    {
        string text;
        lock (avatarLock) text = PoseFrame.Format(samplePos, sampleRot, sampleMoving, sampleGround, selfDiyMapId, sampleFlying);
        Global.Room?.SendFrame(new SendFramePara { Data = text }, null);
    }

    public void StartFramStep(bool isReconnect)
    {
        Logger.Log("ClientMgr StartFramStep");
        var room = Global.Room;
        if (room == null) return;
        // Record changes call this again while the first start is out; one start at a time is enough.
        if (Interlocked.Exchange(ref frameSyncPending, 1) == 1) return;
        room.StartFrameSync(ev =>
        {
            Interlocked.Exchange(ref frameSyncPending, 0);
            if (ev.Code == 0)
            {
                Logger.Log("ClientMgr StartFramStep Success");
                EngineLog.Error("开启帧同步成功");
                lastFrameOnline = true;
                isStartFrameSyncSuccess = true;
                StartClientSendFrame();
                return;
            }
            Logger.Log("ClientMgr StartFramStep fail code:" + ev.Code.ToString(CultureInfo.InvariantCulture) + "  Seq:" + ev.Seq);
            Post(() =>
            {
                isStartFrameSyncSuccess = false;
                if (!isReconnect) RetryEnterRoom();
            });
        });
    }

    public void StartClientSendFrame()
    {
        Logger.Log("***********StartClientSendFrame");
        isCanSendFrame = true;
        Interlocked.Exchange(ref lastFrameTime, 0);
    }

    public void StopClientSendFrame()
    {
        Logger.Log("***********StopClientSendFrame");
        isCanSendFrame = false;
        Interlocked.Exchange(ref lastFrameTime, 0);
    }

    /// <summary>One frame push (network thread): poses to the puppets, and the players' map ids.</summary>
    public void OnRecvFrameStep(BroadcastEvent ev)
    {
        if (ev.Data is not RecvFrameBst { Frame: { } frame }) return;
        Interlocked.Increment(ref framesReceived);
        string me = Player.Id;
        lock (avatarLock)
        {
            curPlayerPortal.Clear();
            foreach (var item in frame.Items)
            {
                if (!PoseFrame.TryParse(item.Data, out var data)) continue;
                if (!string.Equals(item.PlayerId, me, StringComparison.Ordinal) && otherPlayers.TryGetValue(item.PlayerId, out var ctr)) ctr.OnFrame(data);
                curPlayerPortal[item.PlayerId] = data.curDiyMapId;
            }
            if (IsDictEquals(curPlayerPortal, lastPlayerPortal)) return;
            var copy = new Dictionary<string, string>(curPlayerPortal, StringComparer.Ordinal);
            lastPlayerPortal = copy;
            Post(() => DealProtal(copy));
        }
    }

    public static bool IsDictEquals(IReadOnlyDictionary<string, string> a, IReadOnlyDictionary<string, string> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var (k, v) in a)
            if (!b.TryGetValue(k, out var w) || !string.Equals(v, w, StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>Shows only the puppets whose players are on the local player's map.</summary>
    private void DealProtal(Dictionary<string, string> maps)
    {
        foreach (var (id, mapId) in maps)
        {
            if (otherPlayers.TryGetValue(id, out var ctr) && !ctr.IsDestroyed)
                ctr.gameObject.SetActive(string.Equals(mapId, selfDiyMapId, StringComparison.Ordinal));
        }
    }

    // ---- relayed packets ----

    public void SendToRoom(string json, Action<int, string>? callBack)
    {
        var room = Global.Room;
        if (!isEnterRoom || room == null) return;
        var record = room.RoomInfo;
        var para = new SendToClientPara
        {
            PlayerId = Player.Id,
            RoomId = record.Id,
            RecvPlayerList = record.PlayerList.Select(p => p.Id).ToList(),
            Msg = json,
        };
        Logger.Log("SendRequest para = " + JsonConvert.SerializeObject(para));
        room.RoomChat(para, ev =>
        {
            Logger.Log("SendRequest eve = " + ev);
            string text = ev.Data is IMessage m ? JsonFormatter.Default.Format(m) : "";
            Post(() => callBack?.Invoke(ev.Code, text));
        });
    }

    private void OnRecvFromClient(BroadcastEvent ev)
    {
        EngineLog.Info("OnRecvFromClient eve = " + ev);
        queues.Enqueue(new TaskRunner(ev, o => RecvFromGameSvrOnMainThread((BroadcastEvent)o!)));
    }

    /// <summary>
    /// Reads a room-chat push on the main thread and routes its packet by type. Only pushes of the entered room
    /// count, and a packet that names a player must name the sender the server stamped on it.
    /// </summary>
    public void RecvFromGameSvrOnMainThread(BroadcastEvent ev)
    {
        Logger.Log("RecvFromGameSvrOnMainThread11" + ev);
        if (ev.Data is not RecvFromClientBst bst) return;
        var room = Global.Room;
        if (room == null || !isEnterRoom || !string.Equals(bst.RoomId, room.RoomInfo.Id, StringComparison.Ordinal))
        {
            Logger.Log("RecvFromGameSvrOnMainThread: a packet of another room is dropped");
            return;
        }
        bool fromServer = bst.SendPlayerId.Length == 0;
        if (!fromServer && !room.HasPlayer(bst.SendPlayerId))
        {
            Logger.Log("RecvFromGameSvrOnMainThread: a packet from a player outside the room is dropped");
            return;
        }
        ServerPacket? packet;
        try
        {
            var chat = string.IsNullOrEmpty(bst.Msg) ? null : JsonConvert.DeserializeObject<RoomChatData>(bst.Msg);
            packet = string.IsNullOrEmpty(chat?.data) ? null : JsonConvert.DeserializeObject<ServerPacket>(chat.data);
            if (packet != null && !fromServer && !NamesSender(packet, bst.SendPlayerId))
            {
                Logger.Log("RecvFromGameSvrOnMainThread: a packet naming another player than its sender is dropped");
                return;
            }
        }
        catch (JsonException e)
        {
            EngineLog.Warning("RecvFromGameSvrOnMainThread: the packet does not read: " + e.Message);
            return;
        }
        if (packet == null) return;
        Logger.Log("RecvFromGameSvrOnMainThread serRep.msgType:" + packet.msgType.ToString(CultureInfo.InvariantCulture));
        Logger.Log("RecvFromGameSvrOnMainThread serRep.rmsg:" + packet.rmsg);
        Logger.Log("RecvFromGameSvrOnMainThread serRep.content:" + packet.content);
        GameServer.Instance.Dispatch(packet);
    }

    private static bool NamesSender(ServerPacket packet, string sender)
    {
        if (packet.retcode != 0 || string.IsNullOrEmpty(packet.content)) return true;
        string? named = packet.msgType switch
        {
            2 or 4 => JsonConvert.DeserializeObject<ChatContentData>(packet.content)?.playerId,
            7 => JsonConvert.DeserializeObject<SendStatusBackCall>(packet.content)?.playerId,
            _ => null,
        };
        return named == null || string.Equals(named, sender, StringComparison.Ordinal);
    }

    // ---- connection events ----

    private void OnRoomUpdate(Room room, ResponseEvent? ev)
    {
        if (!isEnterRoom) return;
        bool common = room.GetNetworkState(ConnectionType.Common);
        bool relay = room.GetNetworkState(ConnectionType.Relay);
        Logger.Log("ClientListener OnRoomUpdate Common:" + common + " Relay:" + relay + "   isOnline:" + isOnline);
        HandleNetTips(room, common, relay);
        lock (roomUpdateLock)
        {
            if (!relay)
            {
                if (lastFrameOnline) Logger.Log("[OnRoomUpdate]*************  帧同步断开");
                lastFrameOnline = false;
                StopClientSendFrame();
            }
            else
            {
                if (!isStartFrameSyncSuccess)
                {
                    Logger.Log("[OnRoomUpdate]*************  帧同步补发StartFrameSync");
                    StartFramStep(true);
                }
                if (!lastFrameOnline)
                {
                    Logger.Log("[OnRoomUpdate]*************  帧同步恢复");
                    StartClientSendFrame();
                }
                lastFrameOnline = true;
            }
            if (!common)
            {
                if (isOnline) Logger.Log("[OnRoomUpdate]*************  房间链接断开");
                isOnline = false;
            }
            else if (!isOnline)
            {
                Logger.Log("[OnRoomUpdate]*************  房间链接恢复");
                isOnline = true;
                Room.GetMyRoom(new GetRoomByRoomIdPara { RoomId = room.RoomInfo.Id, SessionId = Session.sessionId, PlayerId = Player.Id }, e =>
                {
                    if (e.Code == 0 && e.Data is GetRoomByRoomIdRsp { RoomInfo: { } record })
                    {
                        room.InitRoom(record);
                        OnReconnect();
                    }
                    else
                    {
                        Post(() => Logger.Log("重连 ForceExitPanel.Show();"));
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
            if (common && relay && isNetTipsActive) Post(HideNetTipsAnim);
        }
        else if (room.IsInRoom() && !isNetTipsActive)
        {
            isNetTipsActive = true;
            Post(ShowNetTipsAnim);
        }
    }

    private void ShowNetTipsAnim()
    {
        Dialog(() => NetTipsPanel.Show(PanelModel.Canvas));
        isNetTipsActive = true;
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

    private void HideNetTipsAnim()
    {
        if (NetTipsPanel.Instance != null) NetTipsPanel.Hide();
        isNetTipsActive = false;
    }

    private void OnReconnect() => Post(() =>
    {
        RequestPlayerInfo();
        owner.SendInitLogic();
    });

    private void OnDisconnect() => Post(() =>
    {
        Dialog(() => AlarmTips.ShowTips(DisconnectTip));
        ShowForceExitPopu("disconnect", null);
    });

    private void OnBroadcastJoinRoom(BroadcastEvent ev)
    {
        queues.Enqueue(new TaskRunner(ev, o =>
        {
            if (((BroadcastEvent)o!).Data is not JoinRoomBst bst) return;
            if (PlayerInfoManager.GetZubPlayerInfoById(bst.JoinPlayerId) is { } p) ClientMgr.ShowBanner(p.nick, JoinedText);
            if (!isInSpeakRoom && isEnterRoom && !isForceExit) InitSpeak();
        }));
        if (ev.Data is JoinRoomBst { JoinPlayerId: var id } && !Listener.IsMe(id)) Post(RequestPlayerInfo);
    }

    private void OnBroadLeaveRoom(BroadcastEvent ev) => queues.Enqueue(new TaskRunner(ev, o =>
    {
        Logger.Log("ClientMgr OnBroadLeaveRoomOnMainThread");
        if (((BroadcastEvent)o!).Data is not LeaveRoomBst bst) return;
        if (otherPlayers.TryGetValue(bst.LeavePlayerId, out var ctr) && DataOf(ctr)?.syncPlayerInfo is { } p)
            ClientMgr.ShowBanner(p.nick, LeftText);
        DestroyLeftPlayer(bst.LeavePlayerId);
    }));

    private void OnRemovePlayer(BroadcastEvent ev) => queues.Enqueue(new TaskRunner(ev, o =>
    {
        if (((BroadcastEvent)o!).Data is not RemovePlayerBst bst) return;
        if (Listener.IsMe(bst.RemovePlayerId)) ShowForceExitPopu("kick", null);
        else DestroyLeftPlayer(bst.RemovePlayerId);
    }));

    // ---- leaving ----

    /// <summary>Leaves on the player's request: the room's answer or, after the time-out, the quit; either way one quit.</summary>
    public void LeaveRoom(ClientMgr _)
    {
        if (leaving) return;
        leaving = true;
        if (quitTimer != null) owner.StopCoroutine(quitTimer);
        LeaveSpeakRoom();
        var room = Global.Room;
        if (room != null && room.GetNetworkState(ConnectionType.Common) && room.GetNetworkState(ConnectionType.Relay) && room.IsInRoom())
        {
            bool done = false;
            quitTimer = owner.Invoke(() =>
            {
                if (done) return;
                done = true;
                Logger.Log("CilentMgr leaveRoom timeout force quit!");
                owner.QuitGame();
            }, Settings.LeaveTimeoutSeconds);
            room.LeaveRoom(new LeaveRoomPara { RoomId = roomCode, PlayerId = Player.Id }, ev =>
            {
                Logger.Log("ClientMgr LeaveRoom Callback" + ev.Code.ToString(CultureInfo.InvariantCulture));
                Post(() =>
                {
                    if (done) return;
                    done = true;
                    Logger.Log("取消定时器");
                    if (quitTimer != null) owner.StopCoroutine(quitTimer);
                    if (ev.Code == 0)
                    {
                        DestroyAllOtherPlayer();
                        owner.QuitGame();
                    }
                    else
                    {
                        ClientMgr.ShowToast(LeaveFailedToast);
                        owner.Invoke(owner.QuitGame, 2f);
                    }
                });
            });
            return;
        }
        Logger.Log("ClientMgr 离开房间时已断网");
        owner.QuitGame();
    }

    public void ShowForceExitPopu(string? mode, string? tips)
    {
        Logger.Log(mode == null ? "ClientMgr ShowForceExitPopu: mode is null" : "ClientMgr ShowForceExitPopu: " + mode);
        isForceExit = true;
        HideNetTipsAnim();
        Dialog(() =>
        {
            if (tips != null) ForceExitPanel.ShowTips(tips);
            else ForceExitPanel.Show(PanelModel.Canvas);
        });
        LeaveSpeakRoom();
    }

    public void Release()
    {
        released = true;
        HideNetTipsAnim();
        if (engineStarted || Global.Room != null) StopEngine();
        GameSpeakMgr.Ins?.UnInit();
        isInSpeakRoom = false;
        Seams.Unregister<IRoomMenu>(roomMenu);
        DestroyAllOtherPlayer();
    }

    // ---- mode changes ----

    public void OnChangeMode(GameController.GameMode mode)
    {
        var gc = GameController.inst;
        if (gc == null || !gc.IsOnlineMode()) return;
        if (mode == GameController.GameMode.Portal)
        {
            if (PortalMapId() is { Length: > 0 } portal) selfDiyMapId = portal;
            owner.SendInitLogic();
        }
        else if (mode == GameController.GameMode.Play && !string.Equals(selfDiyMapId, gc.gameInfo.DIYMapId, StringComparison.Ordinal))
        {
            // Back from a portal: the frames and the prop state are the host map's again.
            selfDiyMapId = gc.gameInfo.DIYMapId;
            owner.SendInitLogic();
        }
    }

    private static string PortalMapId() => Seams.Peek<IPortalTarget>()?.PortalMapId ?? "";

    // ---- remote players ----

    public void RequestPlayerInfo()
    {
        var room = Global.Room;
        if (room == null) return;
        var record = room.RoomInfo;
        if (record.Id.Length == 0) return;
        var req = new RolesImageReq { uids = string.Join(",", record.PlayerList.Select(p => p.Id)) };
        MobileInterface.Instance?.MakeHttpRequest(ImagesPath, 0, FlatJson.ToJson(req), OnPlayerInfoSuccess, OnPlayerInfoFail);
    }

    private void OnPlayerInfoSuccess(string text)
    {
        if (released) return;
        try
        {
            if (FlatJson.TryFromJson<HttpResponse>(text, out var answer, out _) && answer.isSuccess == 1)
            {
                refreshSyncPlayerInfoList = JsonConvert.DeserializeObject<RolesImageRsp>(answer.data)?.images ?? new();
                CheckInitOtherPlayer();
                return;
            }
        }
        catch (JsonException e)
        {
            EngineLog.Error("ClientMgr OnPlayerInfoSuccess: the answer does not read: " + e.Message);
        }
        ClientMgr.ShowToast(ImagesFailedToast);
    }

    private void OnPlayerInfoFail(string text)
    {
        ClientMgr.ShowToast(ImagesFailedToast);
        EngineLog.Error("ClientMgr OnPlayerInfoFail" + text);
    }

    /// <summary>Makes a puppet for every other player of the room record and removes those of players who are gone.</summary>
    public void CheckInitOtherPlayer()
    {
        var room = Global.Room;
        if (room == null)
        {
            Logger.LogError("ClientMgr CheckInitOtherPlayer error :Global.Room is null!");
            return;
        }
        var record = room.RoomInfo;
        foreach (var p in record.PlayerList)
        {
            if (Listener.IsMe(p.Id)) DressLocalPlayer(p.Id);
            else if (!otherPlayers.ContainsKey(p.Id)) CreateNewPlayer(p.Id);
        }
        if (record.PlayerList.Count != otherPlayers.Count + 1)
        {
            foreach (var id in otherPlayers.Keys.Where(id => !record.PlayerList.Any(p => p.Id == id)).ToList()) DestroyLeftPlayer(id);
        }
        FreshAllImage();
        MessageHelper.Broadcast(MessageName.PlayerRefresh);
    }

    // The local avatar learns its room record and shows its nickname; its look is its own profile's.
    private void DressLocalPlayer(string playerId)
    {
        if (ClientMgr.LocalPlayer() is not PlayerControl pc || pc.Model is not { } model) return;
        var data = model.GetComponent<PlayerData>() ?? model.gameObject.AddComponent<PlayerData>();
        data.playerInfo = PlayerInfoManager.GetVantuPlayerInfoById(playerId);
        var profile = PlayerInfoManager.GetZubPlayerInfoById(playerId) ?? new SyncPlayerInfo { uid = playerId };
        if (GameController.inst?.orbixImage is { imageJson.Length: > 0 } mine) profile.imageJson = mine.imageJson;
        data.syncPlayerInfo = profile;
        if (!pc.isChanged) ChangeClothes(model.gameObject);
        if (pc.isOneView) model.gameObject.SetActive(false);
        AvatarTags.SetNick(model.gameObject, profile.nick);
    }

    public void CreateNewPlayer(string playerId)
    {
        if (string.IsNullOrEmpty(playerId) || Listener.IsMe(playerId) || otherPlayers.ContainsKey(playerId)) return;
        if (otherPlayerNode == null || otherPlayerNode.IsDestroyed) otherPlayerNode = new GameObject("OtherPlayerNode");
        var go = new GameObject("OtherPlayer_" + playerId, otherPlayerNode.transform);
        var spawn = GameUtils.GetSpawnPoint();
        if (spawn != null) go.transform.position = spawn.transform.position;
        // The puppet stands at the player's feet; the figure is built around the player's centre.
        var figure = PlaceholderFigure.Build(go.transform);
        figure.transform.localPosition = new Vector3(0, GameConsts.MY_PLAYER_HIGH, 0);
        var data = figure.GetComponent<PlayerData>()!;
        data.playerInfo = GetRoomPlayer(playerId);
        data.syncPlayerInfo = PlayerInfoManager.GetZubPlayerInfoById(playerId);
        ChangeClothes(figure);
        AvatarTags.SetNick(figure, data.syncPlayerInfo?.nick);
        var ctr = go.AddComponent<OtherPlayerCtr>();
        ctr.playerId = playerId;
        lock (avatarLock) otherPlayers[playerId] = ctr;
    }

    private static PlayerData? DataOf(OtherPlayerCtr ctr) => ctr.IsDestroyed ? null : ctr.GetComponentInChildren<PlayerData>(true);

    /// <summary>
    /// Dresses an avatar object from its profile, the avatar text and the nickname filled from the last batch
    /// when the profile has none; without any avatar text the object is left as it is.
    /// </summary>
    public void ChangeClothes(GameObject playerNode)
    {
        var data = playerNode.GetComponent<PlayerData>() ?? playerNode.GetComponentInChildren<PlayerData>(true);
        var info = data?.syncPlayerInfo;
        if (info != null && GetSyncPlayerInfoByZubId(info.uid) is { } batch)
        {
            if (string.IsNullOrEmpty(info.imageJson)) info.imageJson = batch.imageJson;
            if (string.IsNullOrEmpty(info.nick)) info.nick = batch.nick;
        }
        if (string.IsNullOrEmpty(info?.imageJson))
        {
            EngineLog.Error("ClientMgr 人物形象为空");
            return;
        }
        var figure = playerNode.GetComponent<AvatarFigure>() ?? playerNode.GetComponentInChildren<AvatarFigure>(true);
        if (figure == null || !figure.Dress(info.imageJson)) return;
        playerNode.SetActive(true);
        if (figure.anim is { } anim) EngineLog.Info("ClientMgr ChangeClothes " + anim.gameObject.name);
    }

    private void FreshAllImage()
    {
        foreach (var ctr in otherPlayers.Values)
        {
            if (DataOf(ctr) is not { } data) continue;
            var fresh = PlayerInfoManager.GetZubPlayerInfoById(ctr.playerId);
            bool changed = fresh != null && (fresh.imageJson != data.syncPlayerInfo?.imageJson || data.syncPlayerInfo?.imageJson is null or "");
            data.syncPlayerInfo = fresh ?? data.syncPlayerInfo;
            data.playerInfo ??= GetRoomPlayer(ctr.playerId);
            if (changed) ChangeClothes(data.gameObject);
            AvatarTags.SetNick(data.gameObject, data.syncPlayerInfo?.nick);
        }
    }

    /// <summary>A member's entry of the current room record, or null.</summary>
    public PlayerInfo? GetRoomPlayer(string playerId) => Global.Room is { } r ? Room.FindPlayer(r.RoomInfo, playerId) : null;

    /// <summary>Voice chat's talk state for the remote avatars whose profile carries this user id.</summary>
    public void SetTalking(string userId, bool isTalking)
    {
        foreach (var ctr in otherPlayers.Values)
        {
            if (DataOf(ctr) is { syncPlayerInfo.uid: var uid } data && string.Equals(uid, userId, StringComparison.Ordinal))
                data.GetComponentInChildren<AnimationController>(true)?.OnTalkSend(isTalking);
        }
    }

    public void DestroyLeftPlayer(string playerId)
    {
        OtherPlayerCtr? ctr;
        lock (avatarLock)
        {
            if (!otherPlayers.Remove(playerId, out ctr)) return;
        }
        if (!ctr.IsDestroyed) GameObject.Destroy(ctr.gameObject);
    }

    public void DestroyAllOtherPlayer()
    {
        List<OtherPlayerCtr> all;
        lock (avatarLock)
        {
            all = otherPlayers.Values.ToList();
            otherPlayers.Clear();
        }
        foreach (var ctr in all)
            if (!ctr.IsDestroyed) GameObject.Destroy(ctr.gameObject);
    }

    public GameObject? GetRemotePlayer(string playerId) =>
        otherPlayers.TryGetValue(playerId ?? "", out var ctr) && !ctr.IsDestroyed ? ctr.gameObject : null;

    public SyncPlayerInfo? GetSyncPlayerInfoByZubId(string zubId) => refreshSyncPlayerInfoList?.FirstOrDefault(p => p.uid == zubId);

    /// <summary>A room player's profile from the room record, its nick and picture filled from the last batch.</summary>
    public SyncPlayerInfo? GetPlayerInfo(string playerId)
    {
        var room = Global.Room;
        if (room == null) return null;
        SyncPlayerInfo? found = null;
        foreach (var p in room.RoomInfo.PlayerList)
        {
            if (p.Id != playerId || string.IsNullOrEmpty(p.CustomProfile)) continue;
            if (FlatJson.TryFromJson<SyncPlayerInfo>(p.CustomProfile, out var info, out var error)) found = info;
            else EngineLog.Error("PlayerInfoManager GetZubPlayerInfoById Error:" + error);
        }
        if (found != null && (found.nick.Length == 0 || found.headUrl.Length == 0) && GetSyncPlayerInfoByZubId(found.uid) is { } batch)
        {
            found.nick = batch.nick;
            found.headUrl = batch.headUrl;
        }
        return found;
    }

    public ShareRoomDialogReq? ShareRequest()
    {
        var room = Global.Room;
        if (room == null) return null;
        var gc = GameController.inst;
        bool activity = RoomMode is 4 or 5;
        return new ShareRoomDialogReq
        {
            type = activity ? 1 : 0,
            roomCode = activity ? gc?.onLineDataInfo?.actId ?? "" : room.RoomInfo.Id,
            isPrivate = room.RoomInfo.IsPrivate ? 1 : 0,
            shareExtra = gc?.onLineDataInfo?.shareExtra ?? "",
        };
    }

    public IReadOnlyList<string> MemberIds => Global.Room?.RoomInfo.PlayerList.Select(p => p.Id).ToList() ?? (IReadOnlyList<string>)Array.Empty<string>();
}
