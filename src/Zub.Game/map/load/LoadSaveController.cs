using Newtonsoft.Json;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Runs a map's life with the host: asks for the game record, builds a new, template or downloaded
/// map (with its pre-rendered bundles), picks the first mode, tells the host when the scene is shown,
/// saves through the host (the first silent save, the auto-save, the menu saves, the cover) and runs
/// the quit sequence. Anything that keeps a map from opening ends in a message and a clean quit, so
/// the host is never left waiting on a half-built scene.
/// </summary>
public sealed class LoadSaveController : Component
{
    public enum MapMode { Cocos = 0, OrbixEdit = 1, OrbixResEdit = 2 }

    public const string DownloadFailedText = "获取网络数据失败";
    public const string GameRecordFailedText = "游戏数据错误";
    public const string SaveSucceededText = "保存成功";
    public const string CoverFailedText = "设置封面失败";
    public const string CoverSucceededText = "设置封面成功";
    public const float AutoSaveSeconds = 300f;
    public const float SaveWatchdogSeconds = 30f;

    public static LoadSaveController? Instance
    {
        get => MapRunState.Current.loadSave;
        private set => MapRunState.Current.loadSave = value;
    }

    /// <summary>Raised when the quit sequence starts, before the stage is cleared.</summary>
    public static event Action? QuitStarting;

    internal static void RaiseQuitStarting() => QuitStarting?.Invoke();

    public string realData = "";
    public string dataPath = "";
    public string portalDIYMapId = "";
    /// <summary>The map exists on the server: saves send <c>oper</c> 1.</summary>
    public bool gameExitedOnline;

    public DIYMapDetail mapDetail = new();
    public bool isSaving;
    public bool quitAfterSave;
    public int saveId;
    public bool saveImage;
    public bool lockInput;
    public bool toast;
    public bool saveMatJson;

    /// <summary>Auto-save may run; the edit modes set it when they start and clear it when they end.</summary>
    public bool isAutoSaving;

    /// <summary>Set once the map is built and its first mode chosen; cleared by the quit sequence.</summary>
    public bool isMapReady { get; internal set; }
    /// <summary>Set once the quit sequence started; it runs once.</summary>
    public bool isQuitting { get; internal set; }
    /// <summary>Set when the map could not open; the quit follows once the player could read why.</summary>
    public bool loadFailed { get; internal set; }

    public MobileInterface? mobile => MobileInterface.Instance;

    // The parts of a map's life, each in its own helper; this component is the surface they share.
    internal readonly MapDownloads downloads;
    internal readonly FirstMode firstMode;
    private readonly QuitSequence quit;
    private readonly SavePipeline saves;

    public LoadSaveController()
    {
        downloads = new MapDownloads(this);
        firstMode = new FirstMode(this);
        quit = new QuitSequence(this);
        saves = new SavePipeline(this);
    }

    protected override void OnCreate()
    {
        Instance = this;
        MessageHelper.AddListener<GameController.GameMode>(MessageName.ChangeMode, OnChangeMode);
    }

    // The edit modes allow auto-saving while they run; play and no mode do not. A mode that comes
    // back later sets the flag again, but the chain that ended stays ended until the next load.
    private void OnChangeMode(GameController.GameMode mode) =>
        isAutoSaving = (mode == GameController.GameMode.Edit || mode == GameController.GameMode.ResEdit) && IsOwnMap() && !isQuitting && !loadFailed;

    protected override void OnStart()
    {
        Instance = this;
        var sun = GameObject.Find(StageData.DirLightName)?.GetComponent<Light>();
        if (sun != null) sun.shadows = App.isMobilePlatform ? LightShadows.None : LightShadows.Soft;
        var bridge = MobileInterface.Instance;
        if (bridge == null)
        {
            EngineLog.Error("LoadSaveController: no host bridge in the scene; no map can be loaded");
            return;
        }
        bridge.onGetGameJson.AddListener(GetGameJson);
        bridge.GetGameJson();
        bridge.AddClientRespose(MobileInterface.getGlobalConfigInfo, OnGetGlobalConfigInfo);
    }

    protected override void OnDestroy()
    {
        MessageHelper.RemoveListener<GameController.GameMode>(MessageName.ChangeMode, OnChangeMode);
        MobileInterface.Instance?.onGetGameJson.RemoveListener(GetGameJson);
    }

    private bool recordTaken;

    public void OnGetGlobalConfigInfo(string text)
    {
        Logger.Log("LoadSaveCOntroller OnGetGlobalConfigInfo:" + text);
        var config = MobileInterface.ReadGeneral<GlobalConfig>(text, "getGlobalConfigInfo");
        if (config?.configInfo != null && GameController.inst != null) GameController.inst.globalConfigInfo = config.configInfo;
    }

    // ---- the game record ----

    public void GetGameJson(string text)
    {
        // One record opens one map: a repeated answer must not build the map a second time over the first.
        if (recordTaken)
        {
            EngineLog.Warning("LoadSaveController: a second game record is ignored");
            return;
        }
        recordTaken = true;
        var gc = GameController.inst;
        var record = Game.GetGameJson.Parse(text, out var error);
        if (gc == null || record == null)
        {
            FailLoad(gc == null ? "the scene has no game controller" : error ?? "bad game record", GameRecordFailedText);
            return;
        }
        var info = record.ugcMapDataInfo!;
        var config = record.configInfo!;
        gc.nativeGameInfo = record;
        gc.gameInfo = info;
        gc.orbixMusicInfo = record.musicInfo;
        gc.onLineDataInfo = record.onLineDataInfo;
        gc.nativeConfig = config;
        gc.orbixImage = record.orbixImage;

        gc.OpenGPUInstancing(config.gpuInstance == 1);
        MobileSaver.dataDir = config.dataDir ?? "";
        if (!string.IsNullOrEmpty(config.orbixEditorVersion)) gc.version = config.orbixEditorVersion;
        ApplyEnvironment(gc, config.environment);

        Logger.Log("Native json:" + text);
        Logger.LogError("Orbix==" + info.DIYMapId);

        if (!string.IsNullOrEmpty(info.DIYMapId))
        {
            gameExitedOnline = true;
            downloads.DownloadMap(info.jsonUrl);
            return;
        }
        firstMode.OpenNewMap(gc, info);
    }

    private static void ApplyEnvironment(GameController gc, string? environment)
    {
        if (string.IsNullOrEmpty(environment)) return;
        if (environment == "master" || environment == "pr")
        {
            gc.packetType = environment == "master" ? GameController.PacketType.Master : GameController.PacketType.Pre;
            gc.fps?.SetActive(true);
        }
        else
        {
            gc.packetType = GameController.PacketType.Release;
            gc.IsDebug = false;
            Logger.IsDebug = false;
            gc.fps?.SetActive(false);
        }
    }

    /// <summary>Builds the downloaded map and opens its first mode by ownership and publication.</summary>
    public void EnterGame()
    {
        if (isQuitting || loadFailed) return;
        if (!downloads.BuildDownloaded()) return;
        firstMode.OpenDownloadedMap();
    }

    /// <summary>What stopped the map from loading, its cause included; null while nothing did.</summary>
    public string? LoadFailure { get; private set; }

    internal void BuildFailed(string cause)
    {
        // The reader has emptied the stage and told the user; a half-built map is never shown or saved.
        NoteFailure("the map document could not be built" + (cause.Length > 0 ? ": " + cause : ""));
        quit.QuitAfterMessage();
    }

    internal void FailLoad(string why, string message)
    {
        NoteFailure(why);
        Toaster.Toast(message);
        quit.QuitAfterMessage();
    }

    // The user has the toast, and the desktop run says this in its one line; the log file keeps the
    // line with the ones that led to it.
    private void NoteFailure(string why)
    {
        LoadFailure ??= why;
        EngineLog.Debug(EngineLog.Level.Error, "LoadSaveController: " + why);
    }

    // ---- quit ----

    /// <summary>Shows or hides the ask-for-quit dialog, locking touches while it is up.</summary>
    public void AskForQuit(bool isQuit) => QuitSequence.AskForQuit(isQuit);

    /// <summary>Stops sound, reports the social state, blacks out, clears the stage and tells the host to exit.</summary>
    public void Quit() => quit.Quit();

    /// <summary>The main camera draws nothing but black, the gizmos and the UI go.</summary>
    public static void BlackScreen() => QuitSequence.BlackScreen();

    // ---- saves ----

    public void SaveOnly(int mapType) => saves.Start(mapType, quit: false, id: 0, image: true, locked: true, withToast: true, mat: mapType == 2);

    public void SaveAndQuit(int mapType) => saves.Start(mapType, quit: true, id: 1, image: true, locked: true, withToast: true, mat: mapType == 2);

    public void AutoSave(int mapType) => saves.Start(mapType, quit: false, id: 0, image: false, locked: false, withToast: false, mat: mapType == 2);

    internal void FirstSave(int mapType) => saves.Start(mapType, quit: false, id: 0, image: false, locked: false, withToast: false, mat: mapType == 2);

    /// <summary>Sets the auto-save flag and starts a 300-second chain of silent saves for this map load.</summary>
    public void StartAutoSave(int mapType) => saves.StartAutoSave(mapType);

    /// <summary>A new map is the player's own; an existing one only when the record names the player as its owner.</summary>
    public static bool IsOwnMap()
    {
        var info = GameController.inst?.gameInfo;
        if (info == null) return false;
        return string.IsNullOrEmpty(info.DIYMapId) || string.Equals(info.myUid, info.ownerUid, StringComparison.Ordinal);
    }

    public void SaveFail(string message) => saves.Fail(message);

    public const string SaveFailedText = "保存失败";

    // ---- the cover picture ----

    public void GetScreenShot() => GetScreenShot(new Rect(0, 0, Screen.width, Screen.height));

    public void GetScreenShot(Rect rect) => saves.TakeCover(rect);

    // ---- what a save describes ----

    /// <summary>The distinct material ids of the UGC nodes that have one, hidden ones included.</summary>
    public static string[] GetMatInUse() => SaveContents.GetMatInUse();

    /// <summary>The material prop text (see <see cref="SaveContents.GetDataAsPrefab"/>).</summary>
    public static string GetDataAsPrefab() => SaveContents.GetDataAsPrefab();
}
