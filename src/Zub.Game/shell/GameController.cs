using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The hub of the map scene: owns the mode controllers and the one mode switch, carries the host's
/// records and the item counter, and holds the map-wide flags. One per map scene; reached through
/// <see cref="inst"/>, which stays set after the scene ends.
/// </summary>
public sealed class GameController : Component
{
    public enum GameMode { Edit = 0, ResEdit = 1, Play = 2, Portal = 3 }
    public enum SpecialMode { None = 0, Pack = 1 }
    /// <summary>The build environment named by the host configuration.</summary>
    public enum PacketType { Master = 0, Pre = 1, Release = 2 }

    public const string AdviseDeleteText = "当前场景检测到卡顿，建议删减场景中的部分道具，避免体验出现卡顿";
    public const string PrefabLimitText = "物品数量已到达上限";

    /// <summary>The frame-rate display object; hidden for the release environment.</summary>
    public GameObject? fps;
    public static GameController? inst
    {
        get => WorldSlot<GameController, GameController>.Current.Value;
        set => WorldSlot<GameController, GameController>.Current.Value = value;
    }
    /// <summary>The game record as the host sent it.</summary>
    public GetGameJson? nativeGameInfo;
    public GameInfo gameInfo = new();
    public OrbixMusicInfo? orbixMusicInfo;
    /// <summary>Online data from the host; its room mode decides online play.</summary>
    public OnLineDataInfo? onLineDataInfo;
    /// <summary>The local player's profile and avatar from the host.</summary>
    public SyncPlayerInfo? orbixImage;
    /// <summary>Host configuration: data directory, version text, environment, GPU instancing.</summary>
    public OrbixConfigInfo? nativeConfig;
    public GlobalConfigInfo? globalConfigInfo;

    public bool flyBan;
    public int ambientId;
    /// <summary>The map entered through a portal, when one is.</summary>
    public UgcMapInfoData? ugcMapInfoData;
    /// <summary>Parent of the spawn points.</summary>
    public GameObject? spwan;
    public GameObject[] spawns = Array.Empty<GameObject>();
    /// <summary>Which spawn point the player starts at: 0 and 1 the first, n the n-th.</summary>
    public int playerSpawnId;
    public PortalState curProtalState;
    /// <summary>Map document of the first map loaded in this scene; rebuilt when a portal trip ends.</summary>
    public string? OriginalMapJsonData;
    /// <summary>The touch dispatcher.</summary>
    public InputReceiver? receiver;
    /// <summary>Root of the transform gizmos; off in the play modes.</summary>
    public GameObject? gizmoRoot;

    private ModeController? currentMode;
    public ModeController? CurrentMode => currentMode;
    public ResEditModeController? ResEditMode { get; private set; }
    public EditModeController? EditMode { get; private set; }
    public PlayModeController? PlayMode { get; private set; }
    public PackModeController? PackMode { get; private set; }
    public GuestPlayModeController? GuestPlayMode { get; private set; }
    public PortalPlayModeController? PortalPlayMode { get; private set; }

    /// <summary>GPU instancing is used for primitive materials.</summary>
    public bool isGPUInstance;
    private int prefabCount;
    public int PrefabCount => prefabCount;
    /// <summary>Item limit of a map.</summary>
    public int max = 900000000;
    /// <summary>Play runs as a guest (published or another player's map); false in test play.</summary>
    public bool isGuest;
    /// <summary>Debug logging wanted; copied into the logger's gate at creation.</summary>
    public bool IsDebug;
    public GameMode gameMode = GameMode.Edit;
    public SpecialMode specialMode = SpecialMode.None;
    public string version = "1.0.3";
    public PacketType packetType = PacketType.Release;
    public bool isShownCloseLightPanel;
    public bool isShownAdviseDelete;

    /// <summary>The host bridge.</summary>
    public MobileInterface? mobile => MobileInterface.Instance;

    /// <summary>Whether the device draws primitives from one texture array by layer.</summary>
    public static bool SupportsInstancing { get; set; } = true;

    protected override void OnCreate()
    {
        App.vSyncCount = 0;
        App.targetFrameRate = 60;
        Logger.IsDebug = IsDebug;
        inst = this;
        RoleConfigDataManager.Instance.LoadRoleConfig();
        EditMode = FindMode<EditModeController>();
        PlayMode = FindMode<PlayModeController>();
        PackMode = FindMode<PackModeController>();
        GuestPlayMode = FindMode<GuestPlayModeController>();
        PortalPlayMode = FindMode<PortalPlayModeController>();
        var stage = GameUtils.stage = GameObject.FindObjectOfType<StageData>(true);
        ResEditMode = FindMode<ResEditModeController>();
        if (stage != null)
        {
            StageLooks.SetUp(stage);
            stage.stageId = 1;
        }
        foreach (var spawn in SpawnPoints())
        {
            var node = spawn.GetComponent<PropNode>() ?? spawn.AddComponent<PropNode>();
            node.type = (int)PrefabType.PGC;
            node.mod = SpawnPointItemId;
        }
    }

    // The spawn points' transform handles come with the editor; until then the scene's list names them.
    private IEnumerable<GameObject> SpawnPoints()
    {
        if (spwan != null)
            return spwan.GetComponentsInChildren<SpawnPointTransformBehavior>().Select(c => c.gameObject).Distinct();
        return spawns.Where(s => s != null && s.activeInHierarchy);
    }

    /// <summary>Item id of the spawn points' prop nodes.</summary>
    public const int SpawnPointItemId = 1001;

    // Exact type: pack mode is an edit mode and guest play a play mode, but each has its own slot.
    private T? FindMode<T>() where T : ModeController
    {
        foreach (var m in GetComponentsInChildren<ModeController>(true))
            if (m.GetType() == typeof(T)) return (T)m;
        return null;
    }

    /// <summary>The one mode switch: end the old mode, start the new one, hand over touches, tell the listeners.</summary>
    public void SwitchToMode(ModeController mode)
    {
        currentMode?.OnModeEnd();
        currentMode = mode;
        mode.OnModeStart();
        if (receiver != null) receiver.RefreshHandler();
        InavBtnManager.GetInst().OnModeChange();
        MessageHelper.Broadcast(MessageName.ChangeMode, gameMode);
    }

    public void ToEditMode(GameMode gMode)
    {
        gameMode = gMode;
        if (gMode == GameMode.ResEdit) { if (ResEditMode != null) SwitchToMode(ResEditMode); }
        else if (gMode == GameMode.Edit) { if (EditMode != null) SwitchToMode(EditMode); }
    }

    public void ToPlayMode()
    {
        gameMode = GameMode.Play;
        isGuest = false;
        if (PlayMode != null) SwitchToMode(PlayMode);
        (PlayMode?.player as PlayerControl)?.ChangeClothes();
    }

    public void ToGuestPlayMode()
    {
        gameMode = GameMode.Play;
        isGuest = true;
        if (GuestPlayMode != null) SwitchToMode(GuestPlayMode);
        (GuestPlayMode?.player as PlayerControl)?.ChangeClothes();
    }

    public void ToPackMode()
    {
        specialMode = SpecialMode.Pack;
        if (PackMode != null) SwitchToMode(PackMode);
    }

    public void ToPortalMode()
    {
        gameMode = GameMode.Portal;
        if (PortalPlayMode != null) SwitchToMode(PortalPlayMode);
    }

    /// <summary>Raises the item counter; a creation beyond the limit is refused with a toast.</summary>
    public bool AddPrefabCount(int count, bool isCreat)
    {
        int next = prefabCount + count;
        if (next > max && isCreat)
        {
            ShowToast(PrefabLimitText);
            return false;
        }
        prefabCount = next;
        return next <= max;
    }

    public void RemovePrefabCount() => prefabCount--;

    /// <summary>A guest outside a no-room map plays through the room: actions are relayed and applied on the echo.</summary>
    public bool IsOnlineMode() => isGuest && (onLineDataInfo == null || onLineDataInfo.roomMode != 3);

    public void SetFlyPermission(int permission) => flyBan = permission == 1;

    public int GetFlyPermission() => flyBan ? 1 : 0;

    public void OpenGPUInstancing(bool isSupport) => isGPUInstance = isSupport && SupportsInstancing;

    public void SetPortalStatu(PortalState state) => curProtalState = state;

    public void Toast() => ShowToast("test");

    public void Quit() => App.Quit();

    /// <summary>Low frame rate in guest play: offer to switch the lights off, once per scene.</summary>
    public void ShowCloseLightPanel()
    {
        if (isShownCloseLightPanel) return;
        if (gameMode != GameMode.Play || !isGuest) return;
        if (LightCount() > 0) OpenCloseLightPanel();
        isShownCloseLightPanel = true;
    }

    /// <summary>Low frame rate in map edit: advise removing props, once per scene.</summary>
    public void ShowAdviseDeletePanel()
    {
        if (isShownAdviseDelete) return;
        if (gameMode != GameMode.Edit) return;
        ShowToast(AdviseDeleteText);
        isShownAdviseDelete = true;
    }

    /// <summary>Number of placed lights under the stage's prop root, inactive ones included.</summary>
    public int LightCount() => Seams.Peek<IStageLights>()?.Count() ?? PlacedLights().Length;

    /// <summary>Switches every placed light on or off: the first light in each light prop's tree.</summary>
    public void LightSwith(bool isOn)
    {
        foreach (var prop in PlacedLights())
        {
            var light = prop.GetComponentInChildren<Light>(true);
            if (light != null) light.enabled = isOn;
        }
    }

    private static LightBehavior[] PlacedLights()
    {
        var root = GameUtils.GetStage()?.GetPrefabNode();
        return root == null ? Array.Empty<LightBehavior>() : root.GetComponentsInChildren<LightBehavior>(true);
    }

    private static void OpenCloseLightPanel()
    {
        if (Seams.Peek<IStageLights>() is { } lights) { lights.OpenClosePanel(); return; }
        CloseLightPanel.Show(PanelModel.Canvas);
    }

    private static void ShowToast(string text)
    {
        Zub.Game.Toaster.Toast(text);
    }

    protected override void OnDestroy()
    {
        UIPanelManager.Instance?.dialogList.Clear();
        ClassInstanceManager.Release();
    }
}
