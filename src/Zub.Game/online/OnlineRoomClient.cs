/*
 * Drives one path from GetSessionInfo through OnSessionSuccess, InitSDK, InitRoom and EnterRoom to
 * OnEnterRoom, each step starting the next once its answer is in. A failure on that path goes to
 * RetryEnterRoom, which stops a started engine and begins again with a new session request. Late
 * answers are told apart by the startAttempt and enterAttempt counters, which move on when a try
 * is replaced or ended. Frames, puppets, relayed packets and connection events are handled by four
 * helper objects built around this client. Release ends the path, and queued steps that check
 * released then do nothing.
 */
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
    /// <summary>
    /// Goes into both the session request and the entry parameters, so the two always ask for the
    /// same room size.
    /// </summary>
    public const int MAX_PLAYER = 8;
    /// <summary>
    /// Counts the retries after the first try, so the path runs three times in all before the
    /// forced exit.
    /// </summary>
    public const int MAX_RETRY_TIMES = 2;
    /// <summary>
    /// JSON kept as ready text and sent as it stands in the entry parameters; an edit must keep it
    /// valid JSON.
    /// </summary>
    public const string GameData = "{\"IsPvp\":\"0\",\"ReadyTime\":9,\"GameDuration\":0,\"WinType\":0,\"OpenBlood\":true,\"HasLeaderBoard\":false}";

    internal readonly ClientMgr owner;
    internal readonly MainThreadDispatcher.Queues queues;
    /// <summary>
    /// Random is not thread-safe, so draws from it take a lock on the object itself.
    /// </summary>
    private readonly System.Random names = new();

    /// <summary>
    /// Volatile because network threads and the main thread both use these flags, and a change made
    /// on one must be seen on the other.
    /// </summary>
    internal volatile bool isEnterRoom, isOnline = true, lastFrameOnline = true, isStartFrameSyncSuccess, isNetTipsActive, isCanSendFrame;
    /// <summary>
    /// Changed through Interlocked, which needs a plain int field; 0 means that no request is
    /// waiting.
    /// </summary>
    internal int frameSyncPending;
    internal bool engineStarted, released, leaving, isInSpeakRoom;
    /// <summary>
    /// Each callback keeps the number its try was given and gives up when the field has moved on,
    /// so an old answer cannot act on a newer try.
    /// </summary>
    private int startAttempt, enterAttempt;
    /// <summary>
    /// The running wait for an entry answer; null once the answer or the timeout has been handled.
    /// </summary>
    private Coroutine? enterDeadline;
    internal Coroutine? quitTimer;
    internal readonly RoomMenu roomMenu = new();

    internal readonly RoomPuppets Puppets;
    internal readonly RoomFrames Frames;
    internal readonly RoomRelay Relay;
    internal readonly RoomConnection Connection;

    public OnlineRoomClient(ClientMgr owner)
    {
        // The owner and the queues are set before the four parts are built, because each part is
        // handed this client while its constructor is still running.
        this.owner = owner;
        MainThreadDispatcher.Init();
        // The queues are captured once, after Init, so that Post keeps using the same ones from
        // whatever thread calls it.
        queues = MainThreadDispatcher.CurrentQueues;
        Puppets = new RoomPuppets(this);
        Frames = new RoomFrames(this);
        Relay = new RoomRelay(this);
        Connection = new RoomConnection(this);
    }

    public string LocalPlayerId => Player.Id;
    /// <summary>
    /// Both halves are needed: InitRoom sets Global.Room before the entry is answered, and
    /// isEnterRoom turns true only in OnEnterRoom.
    /// </summary>
    public bool InRoom => isEnterRoom && Global.Room != null;
    /// <summary>
    /// Falls back to 3 when there is no controller or no online data.
    /// </summary>
    public int RoomMode => GameController.inst?.onLineDataInfo?.roomMode ?? 3;
    /// <summary>
    /// Starts as an empty record and is replaced only by an answer with an address and a valid
    /// port.
    /// </summary>
    public SessionInfo Session { get; private set; } = new();
    public int CurRetryTime { get; private set; }
    public bool isForceExit { get; internal set; }
    /// <summary>
    /// Empty until the first entry; StopEngine leaves it alone, so it can still name the last room
    /// while InRoom is false.
    /// </summary>
    public string roomCode { get; private set; } = "";
    /// <summary>
    /// The map the player is in now: the host map's id, or the portal's map id while in portal
    /// mode.
    /// </summary>
    public string selfDiyMapId { get; internal set; } = "";
    public bool IsSendingFrames => isCanSendFrame;

    /// <summary>Frame pushes received so far.</summary>
    public long FramesReceived => Frames.FramesReceived;
    public bool IsNetTipsActive => isNetTipsActive;

    /// <summary>The puppets by room player id (read on the main thread).</summary>
    public IReadOnlyDictionary<string, OtherPlayerCtr> OtherPlayers => Puppets.otherPlayers;

    internal static RoomSettings Settings => RoomSettings.Current;

    /// <summary>
    /// Queued steps run later than the event that caused them, so they should check again that
    /// their try is still current and the client is not released.
    /// </summary>
    internal void Post(Action action) => queues.Enqueue(action);

    // ---- session and entry ----

    /// <summary>The room type text: the map id and the online version, or "2|activity|version" for activity rooms.</summary>
    public static string RoomTypeText(GameController? gc)
    {
        // With version 2, map "m1" gives "m1|2", while activity "a7" in mode 4 or 5 gives
        // "2|a7|2". A null controller gives "|0".
        var online = gc?.onLineDataInfo;
        string version = (online?.onlineVersion ?? 0).ToString(CultureInfo.InvariantCulture);
        return online is { roomMode: 4 or 5 } ? "2|" + online.actId + "|" + version : (gc?.gameInfo.DIYMapId ?? "") + "|" + version;
    }

    /// <summary>
    /// The parameter is ignored; the later steps use the owner given to the constructor.
    /// </summary>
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
        // Without a bridge this method and RetryEnterRoom call each other directly, and the retry
        // limit is what ends the recursion.
        if (bridge == null)
        {
            EngineLog.Debug(EngineLog.Level.Info, "ClientMgr GetSessionInfo: no host bridge");
            RetryEnterRoom();
            return;
        }
        bridge.MakeHttpRequest(SessionPath, 0, JsonConvert.SerializeObject(req), OnSessionSuccess, _ => RetryEnterRoom());
    }

    /// <summary>
    /// The answer is JSON inside JSON: the outer record's data field is itself a text that holds
    /// the session. An empty answer, missing data or unreadable JSON leaves session null and so
    /// leads to a retry.
    /// </summary>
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
            EngineLog.Debug(EngineLog.Level.Warning, "ClientMgr GetSessionInfo: the answer does not read: " + e.Message);
        }
        // Only ports 1 to 65535 pass. The address and port are needed by InitSDK, so a session
        // without them is refused here, before the engine is started.
        if (session == null || string.IsNullOrEmpty(session.ipAddress) || session.port is <= 0 or > 65535)
        {
            RetryEnterRoom();
            return;
        }
        // Stored before InitSDK is scheduled, because InitSDK reads the address and port from it,
        // and GetEnterRoomPara later reads the session and room ids.
        Session = session;
        // The session id lets anyone into the room: it is never written to a log.
        EngineLog.Debug(EngineLog.Level.Info, "######进房流程 异步！： GetSessionInfo Success: IpAddress = " + session.ipAddress + " SessionInfo = (hidden) Port = "
            + session.port.ToString(CultureInfo.InvariantCulture) + " RoomId = " + session.roomId);
        owner.Invoke(() =>
        {
            EngineLog.Debug(EngineLog.Level.Error, "LoadSaveController 延迟启动联机");
            InitSDK();
        }, 0.1f);
    }

    public void InitSDK()
    {
        // Clears what an earlier try left behind, so that InRoom stays false until this try has
        // entered.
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
        // The avatar record's uid comes first; when it is missing or empty the game info's own uid
        // is used, and failing that an empty text.
        string openId = gc?.orbixImage?.uid is { Length: > 0 } uid ? uid : gc?.gameInfo.myUid ?? "";
        // Taken before Listener.Init, so the callback has a number to compare. StopEngine raises
        // the field too, which makes an answer from a stopped engine stale.
        int attempt = ++startAttempt;
        engineStarted = true;
        Listener.Init(new GameInfoPara { OpenId = openId }, config, ev =>
        {
            EngineLog.Debug(EngineLog.Level.Info, "ClientMgr Init result: " + ev.Code.ToString(CultureInfo.InvariantCulture));
            Post(() =>
            {
                if (attempt != startAttempt || released) return;
                if (ev.Code == 0) InitRoom();
                else
                {
                    EngineLog.Debug(EngineLog.Level.Info, "ClientMgr Initialization Fail:" + ev.Code.ToString(CultureInfo.InvariantCulture));
                    RetryEnterRoom();
                }
            });
        });
        // Runs without waiting for the engine's answer, which is handled later in the queued step.
        GameSpeakMgr.Ins?.Init();
    }

    /// <summary>
    /// The room is registered and its handlers are attached before entry is asked for, so that
    /// events arriving right after entry already have a receiver.
    /// </summary>
    internal void InitRoom()
    {
        var room = new Room();
        Global.Room = room;
        Listener.Add(room);
        InitBroadcast(room);
        EnterRoom(room);
        StartEnterTimer();
    }

    /// <summary>
    /// These handlers are called on the engine's network threads, so anything that touches the
    /// scene has to go through Post. Dismissals and players' network state changes are taken and
    /// ignored.
    /// </summary>
    internal void InitBroadcast(Room room)
    {
        room.OnJoinRoom = Connection.OnBroadcastJoinRoom;
        room.OnLeaveRoom = Connection.OnBroadLeaveRoom;
        room.OnDismissRoom = _ => { };
        room.OnRemovePlayer = Connection.OnRemovePlayer;
        room.OnUpdate = Connection.OnRoomUpdate;
        room.OnChangePlayerNetworkState = _ => { };
        room.OnRecvFromClient = Relay.OnRecvFromClient;
        room.OnStartFrameSync = _ => StartClientSendFrame();
        room.OnStopFrameSync = _ => StopClientSendFrame();
        room.OnRecvFrame = Frames.OnRecvFrameStep;
        room.OnRecvFromGameSvr = _ => Logger.Log("RecvFromGameSvr");
    }

    /// <summary>
    /// Takes the session and room ids from Session, so it is only useful after OnSessionSuccess has
    /// stored one.
    /// </summary>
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

    /// <summary>
    /// The profile is a new record, so the shared avatar record is not changed, and its uid comes
    /// from the game info rather than from that record. It travels as JSON text in CustomProfile.
    /// </summary>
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
        // Next leaves out its upper bound, so the name runs from "zub_1" to "zub_99" and two
        // players may get the same one.
        int n;
        lock (names) n = names.Next(1, 100);
        return new PlayerInfoPara { Name = "zub_" + n.ToString(CultureInfo.InvariantCulture), CustomPlayerStatus = 1, CustomProfile = FlatJson.ToJson(profile) };
    }

    internal void EnterRoom(Room room)
    {
        var para = GetEnterRoomPara();
        EngineLog.Debug(EngineLog.Level.Error, "####EnterRoom " + Redacted(para));
        // The answer and the deadline compete, and whichever comes first raises enterAttempt. If
        // try 1 times out the field becomes 2, so a late answer still holding 1 is dropped; the
        // next entry then gets 3.
        int attempt = ++enterAttempt;
        if (enterDeadline != null) owner.StopCoroutine(enterDeadline);
        // The deadline is armed before the request goes out, so a request that is never answered
        // still ends in a retry.
        enterDeadline = owner.Invoke(() => EnterTimedOut(attempt), Settings.EnterDeadlineSeconds);
        room.EnterRoom(para, ev =>
        {
            EngineLog.Debug(EngineLog.Level.Error, "####EnterRoom CallBack eve =  code " + ev.Code.ToString(CultureInfo.InvariantCulture) + " " + ev.Msg);
            Post(() =>
            {
                if (attempt != enterAttempt || released) return;
                // Marks this try as settled before the deadline is stopped, so a second answer or
                // a late timeout finds a different number.
                enterAttempt++;
                if (enterDeadline != null) owner.StopCoroutine(enterDeadline);
                enterDeadline = null;
                if (ev.Code == 0)
                {
                    EngineLog.Debug(EngineLog.Level.Error, string.Format(CultureInfo.InvariantCulture, "ClientMgr EnterRoom Success RoomId:{0}, Timestamp:{1} ",
                        room.RoomInfo.Id, (ev.Data as EnterRoomRsp)?.Timestamp));
                    OnEnterRoom(room);
                }
                else
                {
                    EngineLog.Debug(EngineLog.Level.Info, "ClientMgr EnterRoom Fail" + ev.Code.ToString(CultureInfo.InvariantCulture) + "eve.Msg" + ev.Msg);
                    RetryEnterRoom();
                }
            });
        });
    }

    // The entry parameters as logged: everything but the session id.
    private static string Redacted(EnterRoomPara para)
    {
        // FromObject builds a separate JSON tree, so hiding the id here does not touch the
        // parameters sent to the room.
        var o = Newtonsoft.Json.Linq.JObject.FromObject(para);
        o["SessionId"] = "(hidden)";
        return o.ToString(Formatting.None);
    }

    private void EnterTimedOut(int attempt)
    {
        // Does nothing when the answer was handled first, since that has already raised
        // enterAttempt.
        if (attempt != enterAttempt || released) return;
        enterAttempt++;
        enterDeadline = null;
        EngineLog.Debug(EngineLog.Level.Info, "ClientMgr EnterRoom Fail: no answer within " + Settings.EnterDeadlineSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        RetryEnterRoom();
    }

    internal void OnEnterRoom(Room room)
    {
        EngineLog.Debug(EngineLog.Level.Error, "ClientMgr OnEnterRoom roomCode:" + room.RoomInfo.Id);
        // Set first, because InRoom depends on it and the steps below count as being in the room.
        isEnterRoom = true;
        roomCode = room.RoomInfo.Id;
        owner.SendInitLogic();
        StartFramStep(false);
        // Puppets left from an earlier stay are removed before the members' records are asked for,
        // so none of them outlives its room.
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
        // The first two failures raise the count from 0 to 2 and start again; the third finds 2,
        // sets it back to 0 and queues the exit dialog.
        if (CurRetryTime >= MAX_RETRY_TIMES)
        {
            EngineLog.Debug(EngineLog.Level.Info, "******************RetryEnterRoom End, EnterOfflineMode******************");
            CurRetryTime = 0;
            Post(() => ShowForceExitPopu("init", null));
            return;
        }
        CurRetryTime++;
        EngineLog.Debug(EngineLog.Level.Info, string.Format(CultureInfo.InvariantCulture, "******************RetryEnterRoom CurRetryTime:{0}******************", CurRetryTime));
        // The engine starts only from its stopped state: a start asked of a running engine is never answered.
        if (engineStarted) StopEngine();
        GetSessionInfo(owner);
    }

    internal void StopEngine()
    {
        // The flags drop before the engine is shut down, so that network threads reading them
        // already see the room as left.
        isEnterRoom = false;
        isCanSendFrame = false;
        engineStarted = false;
        // Makes any start answer still on its way stale, so it cannot open a room on a stopped
        // engine.
        startAttempt++;
        // A stopped engine forgets its pending requests without answering them.
        Interlocked.Exchange(ref frameSyncPending, 0);
        isStartFrameSyncSuccess = false;
        Global.UnInit();
        Global.Room = null;
    }

    /// <summary>
    /// Called when entry begins and again when it succeeds; both ask the owner to show the scene
    /// after 5 seconds.
    /// </summary>
    internal void StartEnterTimer()
    {
        Logger.Log("ClientMgr StartEnterTimer");
        owner.ScheduleShowFrame(5f);
    }

    internal void InitSpeak()
    {
        Logger.Log("ClientMgr InitSpeak");
        // Voice needs a private room outside modes 4 and 5. The microphone button is shown before
        // the check for other players, so a player alone in a room may have the button without
        // being in a voice room.
        if (RoomMode is 4 or 5)
        {
            Logger.Log("ClientMgr 活动模式不开放语音");
            return;
        }
        var record = Global.Room?.RoomInfo;
        if (record == null || !record.IsPrivate) return;
        owner.InitSpeak();
        if (RoomMode != 3) (UIController.inst?.playPanel as PlayPanel)?.ShowMicButton(true);
        // Voice starts only once somebody else is there to hear.
        if (record.PlayerList.Count <= 1 && (record.PlayerList.Count == 0 || Listener.IsMe(record.PlayerList[0].Id))) return;
        isInSpeakRoom = true;
        GameSpeakMgr.Ins?.GoInRoom(record.Id);
    }

    /// <summary>Whether voice chat was started for this room.</summary>
    public bool IsInSpeakRoom => isInSpeakRoom;


    // ---- the parts ----

    public void FixedStep() => Frames.FixedStep();
    /// <summary>
    /// The members in this block only forward to the part that does the work, so a change in
    /// behaviour belongs in that part.
    /// </summary>
    public void SetLocalPose(Vector3 pos, Quaternion rot, bool moving, bool grounded, bool flying) => Frames.SetLocalPose(pos, rot, moving, grounded, flying);
    public void SendStep() => Frames.SendStep();
    public void StartFramStep(bool isReconnect) => Frames.StartFramStep(isReconnect);
    public void StartClientSendFrame() => Frames.StartClientSendFrame();
    public void StopClientSendFrame() => Frames.StopClientSendFrame();
    public void OnRecvFrameStep(BroadcastEvent ev) => Frames.OnRecvFrameStep(ev);
    public static bool IsDictEquals(IReadOnlyDictionary<string, string> a, IReadOnlyDictionary<string, string> b) => RoomFrames.IsDictEquals(a, b);

    public void SendToRoom(string json, Action<int, string>? callBack) => Relay.SendToRoom(json, callBack);
    public void RecvFromGameSvrOnMainThread(BroadcastEvent ev) => Relay.RecvFromGameSvrOnMainThread(ev);

    /// <summary>
    /// Replaces the interface's default, which quits at once. The parameter hides the field of the
    /// same name.
    /// </summary>
    public void LeaveRoom(ClientMgr owner) => Connection.LeaveRoom(owner);
    public void ShowForceExitPopu(string? mode, string? tips) => Connection.ShowForceExitPopu(mode, tips);
    internal void HideNetTipsAnim() => Connection.HideNetTipsAnim();
    internal static void LeaveSpeakRoom() => RoomConnection.LeaveSpeakRoom();

    public void RequestPlayerInfo() => Puppets.RequestPlayerInfo();
    public void CheckInitOtherPlayer() => Puppets.CheckInitOtherPlayer();
    public void CreateNewPlayer(string playerId) => Puppets.CreateNewPlayer(playerId);
    public void ChangeClothes(GameObject playerNode) => Puppets.ChangeClothes(playerNode);
    public void DestroyLeftPlayer(string playerId) => Puppets.DestroyLeftPlayer(playerId);
    public void DestroyAllOtherPlayer() => Puppets.DestroyAllOtherPlayer();
    public GameObject? GetRemotePlayer(string playerId) => Puppets.GetRemotePlayer(playerId);
    public PlayerInfo? GetRoomPlayer(string playerId) => Puppets.GetRoomPlayer(playerId);
    public void SetTalking(string userId, bool isTalking) => Puppets.SetTalking(userId, isTalking);
    public SyncPlayerInfo? GetSyncPlayerInfoByZubId(string zubId) => Puppets.GetSyncPlayerInfoByZubId(zubId);
    public SyncPlayerInfo? GetPlayerInfo(string playerId) => Puppets.GetPlayerInfo(playerId);

    public void Release()
    {
        // Set before anything is torn down, so that steps already queued give up instead of
        // retrying or entering a room.
        released = true;
        HideNetTipsAnim();
        // The room is checked as well as the flag, so a room still set in Global is cleared even
        // when the engine is not marked as started.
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
            // With no portal registered, or one with an empty id, the current map id is kept; the
            // initial logic is sent in either case.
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

    /// <summary>
    /// Peek gives null when no portal target is registered, which becomes an empty text here.
    /// </summary>
    internal static string PortalMapId() => Seams.Peek<IPortalTarget>()?.PortalMapId ?? "";

    public ShareRoomDialogReq? ShareRequest()
    {
        var room = Global.Room;
        if (room == null) return null;
        var gc = GameController.inst;
        // Activity rooms are shared by their activity id with type 1, other rooms by the room id
        // with type 0.
        bool activity = RoomMode is 4 or 5;
        return new ShareRoomDialogReq
        {
            type = activity ? 1 : 0,
            roomCode = activity ? gc?.onLineDataInfo?.actId ?? "" : room.RoomInfo.Id,
            isPrivate = room.RoomInfo.IsPrivate ? 1 : 0,
            shareExtra = gc?.onLineDataInfo?.shareExtra ?? "",
        };
    }

    /// <summary>
    /// Builds a new list on each read, so a caller's copy does not follow later joins and leaves.
    /// </summary>
    public IReadOnlyList<string> MemberIds => Global.Room?.RoomInfo.PlayerList.Select(p => p.Id).ToList() ?? (IReadOnlyList<string>)Array.Empty<string>();
}

