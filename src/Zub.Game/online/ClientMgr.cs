using System.Globalization;
using Newtonsoft.Json;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The game's side of an online room, one per map scene. It builds the relayed packets (prop updates,
/// player status, typing) and hands them to its <see cref="Room"/>, which carries them; without a room
/// service that is <see cref="OfflineRoomClient"/>, and every operation then does what a game with no
/// room does. Answers reach their callbacks on the main thread.
/// </summary>
public sealed partial class ClientMgr : Component, ITypingListener
{
    public const string RequestFailedToast = "请求服务器失败：";

    public static ClientMgr? Instance
    {
        get => WorldSlot<ClientMgr, ClientMgr>.Current.Value;
        private set => WorldSlot<ClientMgr, ClientMgr>.Current.Value = value;
    }

    public IRoomClient Room { get; private set; } = null!;

    /// <summary>Set once this client told the host that the scene is shown.</summary>
    public bool isCallShowFrame;

    private bool listening;

    /// <summary>The local player's id in the multiplayer service.</summary>
    public string PlayerId => Room.LocalPlayerId;

    protected override void OnCreate()
    {
        Instance = this;
        MainThreadDispatcher.Init();
        // A build with a room service registers its client's factory; without one every operation is the no-room one.
        Room = Seams.Peek<IRoomClient>() ?? Seams.Peek<IRoomClientFactory>()?.Create(this) ?? new OfflineRoomClient();
        var server = GameServer.Instance;
        server.AddGameResq(1, OnPlayerInfoRsp);
        server.AddGameResq(5, OnUpdateLogicRsp);
        server.AddGameResq(6, OnInitLogicRsp);
        server.AddGameResq(7, OnResStatus);
        server.AddGameResq(8, OnRoomAttrRsp);
        MessageHelper.AddListener<GameController.GameMode>(MessageName.ChangeMode, OnChangeMode);
        listening = true;
        Seams.Register<ITypingListener>(this);
    }

    protected override void OnDestroy()
    {
        Release();
        GameServer.Reset();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnPhysicsStep() => Room.FixedStep();

    private void OnChangeMode(GameController.GameMode mode) => Room.OnChangeMode(mode);

    public void OnTypingEnded() => SendPlayerTypeStatus(false);

    /// <summary>Gets a game session for the current map's room and enters it.</summary>
    public void GetSessionInfo() => Room.GetSessionInfo(this);

    /// <summary>Starts the network engine.</summary>
    public void InitSDK() => Room.InitSDK();

    /// <summary>Tells the host that the scene is shown, in place of the map loader's own signal.</summary>
    public void CallShowFrame()
    {
        if (isCallShowFrame) return;
        Logger.Log("ClientMgr CallShowFrame");
        if (MobileInterface.Instance != null) MobileInterface.Instance.GetGameInfo();
        isCallShowFrame = true;
        Invoke(ShowEnvironmentTip, 1f);
    }

    public const string PreEnvironmentToast = "注意：Pre 环境！", MasterEnvironmentToast = "注意：Master 环境！";

    // A build of a test environment says so once the scene shows; a release build says nothing.
    private static void ShowEnvironmentTip()
    {
        switch (GameController.inst?.packetType)
        {
            case GameController.PacketType.Pre: ShowToast(PreEnvironmentToast); break;
            case GameController.PacketType.Master: ShowToast(MasterEnvironmentToast); break;
        }
    }

    /// <summary>The map loader's quit sequence.</summary>
    public void Quit() => LoadSaveController.Instance?.Quit();

    private bool quitting;

    /// <summary>Leaves the room on the player's request (the room menu's exit), then quits once.</summary>
    public void LeaveRoom() => Room.LeaveRoom(this);

    /// <summary>Forces the player out: the dialog whose only button quits.</summary>
    public void ShowForceExitPopu(string? mode, string? tips) => Room.ShowForceExitPopu(mode, tips);

    /// <summary>Leaves everything and quits shortly after (the force-exit dialog's button); a second call does nothing.</summary>
    public void QuitGame()
    {
        if (quitting) return;
        quitting = true;
        EngineLog.Debug(EngineLog.Level.Info, "ClientMgr QuitGame");
        StopAllCoroutines();
        Release();
        Invoke(Quit, 0.05f);
    }

    /// <summary>Stops listening and lets the room go.</summary>
    public void Release()
    {
        if (listening)
        {
            MessageHelper.RemoveListener<GameController.GameMode>(MessageName.ChangeMode, OnChangeMode);
            listening = false;
        }
        Seams.Unregister<ITypingListener>(this);
        Room?.Release();
        ZubEngine.NetEngine.src.EventUploader.EventUpload.UnInit();
    }

    /// <summary>Sends <paramref name="data"/> as JSON to every player of the room, itself included; nothing outside a room.</summary>
    public void SendRequest(object data, Action<int, string>? callBack)
    {
        if (!Room.InRoom) return;
        Room.SendToRoom(JsonConvert.SerializeObject(data), callBack);
    }

    public void SendUpdateLogic(string onlyId, GameItemType propType, object? param) =>
        SendLogicItems("ClientMgr SendUpdateLogic", new UpdateLogicItem { id = onlyId ?? "", type = (int)propType, data = param == null ? "" : JsonConvert.SerializeObject(param) });

    public void SendUpdateLogicList(UpdateLogicItem[]? itemList)
    {
        if (itemList == null || itemList.Length == 0)
        {
            Logger.LogError("ClientMgr SendUpdateLogicList itemList is empty");
            return;
        }
        SendLogicItems("ClientMgr SendUpdateLogicList", itemList);
    }

    private void SendLogicItems(string line, params UpdateLogicItem[] items) =>
        SendRequest(new UpdateLogicReq { fromPlayerId = PlayerId, mapId = CurrentMapId(), items = items.ToList() }, Reply(line));

    /// <summary>
    /// The answer to a relayed change, logged under the sender's own line: every answer, and a refusal again
    /// as an error with the toast the player sees (the prop stays as it was, since it changes only with the room's answer).
    /// </summary>
    internal static Action<int, string> Reply(string line) => (code, data) =>
    {
        string c = code.ToString(CultureInfo.InvariantCulture);
        Logger.Log(line + " Code:" + c + " Data = " + data);
        if (code == 0) return;
        Logger.LogError(line + " Error Code = " + c + " Data = " + data);
        ShowToast(RequestFailedToast + c);
    };

    /// <summary>Relays a player status; only in online play.</summary>
    public void SendBroadcastStatus(SendStatus status) => SendBroadcastStatus(status, null);

    /// <summary>Relays the typing state (online only); starting also waits for the host's end-of-typing update.</summary>
    public void SendPlayerTypeStatus(bool isStart)
    {
        if (isStart && MobileInterface.Instance is { } bridge)
            bridge.AddClientRespose(MobileInterface.onUpdateDataAction, bridge.UpdateDataAction);
        SendBroadcastStatus(Game.SendStatus.TypeStatus, JsonConvert.SerializeObject(new TypeStatusInfo { isStart = isStart ? 0 : 1 }));
    }

    /// <summary>Relays a player status with the status's own record as JSON (or none); only in online play.</summary>
    public void SendBroadcastStatus(SendStatus status, string? infoJson)
    {
        if (GameController.inst == null || !GameController.inst.IsOnlineMode()) return;
        var data = new SendStatusData
        {
            fromPlayerId = PlayerId,
            info = JsonConvert.SerializeObject(new SendStatusInfo { type = status, infoJson = infoJson }),
        };
        SendRequest(data, (code, text) =>
        {
            Logger.Log("PlayPanel SendBroadcastStatus Code" + code);
            if (code != 0) Logger.LogError("SendBroadcastStatus 失败  Code = " + code + " Data = " + text);
        });
    }

    /// <summary>The local player's object for its own id, else that remote player's avatar, else null.</summary>
    public GameObject? GetPlayerNodeById(string playerId) =>
        playerId == PlayerId ? LocalPlayer()?.gameObject : Room.GetRemotePlayer(playerId);

    /// <summary>Asks the host to open its share dialog for the room; nothing without a room.</summary>
    public void OpenShareRoomDialog()
    {
        var req = Room.ShareRequest();
        if (req == null) return;
        MobileInterface.Instance?.OpenShareRoomDialog(req);
    }

    public void RequestPlayerInfo() => Room.RequestPlayerInfo();

    /// <summary>The talk animation of every remote avatar whose profile carries this user id (voice chat).</summary>
    public void SetTalking(string userId, bool isTalking) => Room.SetTalking(userId, isTalking);

    /// <summary>The first profile of the last avatar batch with this user id, or null.</summary>
    public SyncPlayerInfo? GetSyncPlayerInfoByZubId(string zubId) => Room.GetSyncPlayerInfoByZubId(zubId);

    /// <summary>Asks the host for the microphone; its answer comes back on the reply key "PermissionResponse".</summary>
    public void InitSpeak()
    {
        var bridge = MobileInterface.Instance;
        if (bridge == null) return;
        bridge.AddClientRespose(MobileInterface.onPermissionResponse, bridge.PermissionResponse);
        bridge.RequestNativePermission("0");
    }

    /// <summary>
    /// The map the player is on: the one entered through a portal while in portal play, else the game record's.
    /// The portal's record outlives the visit, so back on the host map its id is the answer again.
    /// </summary>
    public static string CurrentMapId()
    {
        var gc = GameController.inst;
        string host = gc?.gameInfo.DIYMapId ?? "";
        if (gc?.gameMode != GameController.GameMode.Portal) return host;
        // The loader of this scene (its static outlives the scene, so it is looked up).
        var loader = LoadSaveController.Instance is { } l && GameObject.FindObjectOfType<LoadSaveController>(true) == l ? l : null;
        string portal = Seams.Peek<IPortalTarget>()?.PortalMapId is { Length: > 0 } p ? p : loader?.portalDIYMapId ?? "";
        return portal.Length > 0 ? portal : host;
    }

    // Without a toaster (a scene with no UI) the message still reaches the log.
    internal static void ShowToast(string text)
    {
        if (Toaster.toaster != null) Toaster.Toast(text);
        else EngineLog.Debug(EngineLog.Level.Info, text);
    }
}
