using System.Collections;
using System.Numerics;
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

    public static LoadSaveController? Instance { get; private set; }

    // ---- where other subsystems come in; each does nothing until its owner sets it ----
    /// <summary>Stops the background music, the ambient sound and every other sound.</summary>
    public static Action? StopAllSound { get; set; }
    /// <summary>The like and follow panel's fresh-state value reported to the host on quit.</summary>
    public static Func<int>? SocialFreshState { get; set; }
    /// <summary>Empties the like and follow registry on quit.</summary>
    public static Action? ResetSocialRegistry { get; set; }
    /// <summary>Shows or hides the menu's loading indicator of a save (0 plain save, 1 save and quit).</summary>
    public static Action<int, bool>? ShowSaveLoading { get; set; }
    /// <summary>Ends the menu's screenshot state before a cover is taken.</summary>
    public static Action? EndMenuScreenShot { get; set; }
    /// <summary>The material ids and portal map ids in use, for the save's description.</summary>
    public static Func<string[]>? MapsInUse { get; set; }
    /// <summary>Raised when the quit sequence starts, before the stage is cleared.</summary>
    public static event Action? QuitStarting;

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
    public bool isMapReady { get; private set; }
    /// <summary>Set once the quit sequence started; it runs once.</summary>
    public bool isQuitting { get; private set; }

    public MobileInterface? mobile => MobileInterface.Instance;

    private Coroutine? watchdog;
    private Coroutine? autoSave;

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
            DownloadMap(info.jsonUrl);
            return;
        }
        switch (info.mapType)
        {
            case 2:
                gc.ToEditMode(GameController.GameMode.ResEdit);
                gameExitedOnline = false;
                ShowVersion();
                if (!isSaving) FirstSave(2);
                break;
            case 1:
                gc.ToEditMode(GameController.GameMode.Edit);
                gameExitedOnline = false;
                ShowVersion();
                if (!string.IsNullOrEmpty(info.jsonUrl))
                {
                    DownloadTemplate(info.jsonUrl);
                    return;
                }
                var stage = GameUtils.GetStage();
                if (stage == null)
                {
                    FailLoad("the scene has no stage", GameRecordFailedText);
                    return;
                }
                SceneParser.ParseAndBuildEmptyScene();
                if (!isSaving) FirstSave(1);
                break;
            default:
                // Nothing can open; say so instead of leaving the host waiting for a scene.
                FailLoad("map type " + info.mapType + " opens nothing", GameRecordFailedText);
                return;
        }
        MapReady();
        StartCoroutine(WaitForFrameAndShow());
        StartAutoSave(info.mapType);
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

    // ---- downloads and building ----

    private void DownloadTemplate(string url)
    {
        RemoteGetter.Get(url, text =>
        {
            if (isQuitting || loadFailed) return;
            var stage = GameUtils.GetStage();
            if (stage == null)
            {
                FailLoad("the scene has no stage", GameRecordFailedText);
                return;
            }
            stage.Clear();
            string doc;
            try
            {
                var data = MapJson.Deserialize<FullMapData>(text) ?? throw new FormatException("the template is empty");
                data.flyban = 1;
                doc = MapJson.Serialize(data);
            }
            catch (Exception e) when (e is JsonException or FormatException)
            {
                FailLoad("the template does not read: " + e.Message, SavingParser.BuildFailedText);
                return;
            }
            if (!new SavingParser().ParseAndBuild(doc))
            {
                BuildFailed();
                return;
            }
            if (!isSaving) FirstSave(1);
            MapReady();
            StartCoroutine(WaitForFrameAndShow());
            StartAutoSave(1);
        }, error => FailLoad("template download failed: " + error, DownloadFailedText));
    }

    private void DownloadMap(string url)
    {
        RemoteGetter.Get(url, OnGetJsonSuccess, error => FailLoad("map download failed: " + error, DownloadFailedText));
    }

    private void OnGetJsonSuccess(string text)
    {
        if (isQuitting || loadFailed) return;
        var gc = GameController.inst!;
        Logger.Log("OfflineRes OnGetJsonSuccess:" + text);
        var renderList = gc.gameInfo.renderList;
        Logger.Log(renderList != null ? "OfflineRes renderList:" + renderList.Length : "OfflineRes renderList is null");
        gc.OriginalMapJsonData = text;
        GameUtils.GetStage()?.Clear();
        StartCoroutine(OfflineResManager.Instance.LoadAllFiles(renderList, EnterGame));
    }

    /// <summary>Builds the downloaded map and opens its first mode by ownership and publication.</summary>
    public void EnterGame()
    {
        if (isQuitting || loadFailed) return;
        var gc = GameController.inst!;
        var info = gc.gameInfo;
        if (GameUtils.GetStage() == null)
        {
            FailLoad("the scene has no stage", SavingParser.BuildFailedText);
            return;
        }
        if (!new SavingParser().ParseAndBuild(gc.OriginalMapJsonData))
        {
            BuildFailed();
            return;
        }
        bool owner = string.Equals(info.myUid, info.ownerUid, StringComparison.Ordinal);
        switch (info.mapType)
        {
            case 1:
                Logger.LogError("Orbix==json==parser.ParseAndBuild123123(json)");
                if (info.isPublish == 1)
                {
                    gc.ToGuestPlayMode();
                    if (gc.onLineDataInfo != null && gc.onLineDataInfo.roomMode != 3 && ClientMgr.Instance != null)
                    {
                        MapReady();
                        ClientMgr.Instance.GetSessionInfo();
                        return;
                    }
                }
                else if (owner)
                {
                    gc.ToEditMode(GameController.GameMode.Edit);
                    StartAutoSave(1);
                }
                else gc.ToGuestPlayMode();
                Logger.LogError("Orbix==json==parser.ParseAndBuild666666(json)");
                break;
            case 2:
                if (owner)
                {
                    gc.ToEditMode(GameController.GameMode.ResEdit);
                    // Only the owner's material is saved back; a viewer never re-uploads someone else's.
                    StartAutoSave(2);
                }
                else EngineLog.Error("玩家ID不一致");
                break;
            default:
                FailLoad("map type " + info.mapType + " opens nothing", GameRecordFailedText);
                return;
        }
        MapReady();
        ShowVersion();
        StartCoroutine(WaitForFrameAndShow());
    }

    private void MapReady()
    {
        isMapReady = true;
        var gc = GameController.inst;
        Logger.Log($"LoadSaveController map ready: mode {gc?.CurrentMode?.GetType().Name ?? "none"}, guest {gc?.isGuest}");
    }

    private void BuildFailed()
    {
        // The reader has emptied the stage and told the user; a half-built map is never shown or saved.
        EngineLog.Error("LoadSaveController: the map document could not be built");
        QuitAfterMessage();
    }

    private void FailLoad(string why, string message)
    {
        EngineLog.Error("LoadSaveController: " + why);
        Toast(message);
        QuitAfterMessage();
    }

    /// <summary>Set when the map could not open; the quit follows once the player could read why.</summary>
    public bool loadFailed { get; private set; }

    private void QuitAfterMessage()
    {
        if (loadFailed || isQuitting) return;
        loadFailed = true;
        isAutoSaving = false;
        InputReceiver.locked = true;
        if (gameObject.activeInHierarchy) Invoke(Quit, Toaster.FadeIn + Toaster.Hold);
        else Quit();
    }

    private IEnumerator WaitForFrameAndShow()
    {
        yield return new WaitForSeconds(0.1f);
        if (isQuitting || loadFailed) yield break;
        MobileInterface.Instance?.GetGameInfo();
    }

    private static void ShowVersion()
    {
        var gc = GameController.inst;
        if (gc != null) UIController.inst?.SetVersion(gc.version);
    }

    // ---- quit ----

    /// <summary>Shows or hides the ask-for-quit dialog, locking touches while it is up.</summary>
    public void AskForQuit(bool isQuit)
    {
        InputReceiver.locked = isQuit;
        var ui = UIController.inst;
        var panel = ui?.askForQuitPanel;
        if (panel != null)
        {
            panel.IsActive = isQuit;
            panel.transform.SetAsLastSibling();
        }
        if (!isQuit && ui?.menuPanel != null) ui.menuPanel.IsActive = false;
    }

    /// <summary>Stops sound, reports the social state, blacks out, clears the stage and tells the host to exit.</summary>
    public void Quit()
    {
        if (isQuitting) return;
        isQuitting = true;
        Logger.Log("LoadSaveController Quit");
        try { QuitStarting?.Invoke(); }
        catch (Exception e) { EngineLog.Exception("quit listener", e); }
        isAutoSaving = false;
        InputReceiver.locked = true;
        StopAllSound?.Invoke();
        if (MobileInterface.Instance is { } bridge) bridge.UpdateSocialState(SocialFreshState?.Invoke() ?? 0);
        ResetSocialRegistry?.Invoke();
        StartCoroutine(QuitSteps());
    }

    private IEnumerator QuitSteps()
    {
        BlackScreen();
        var stage = GameUtils.GetStage();
        if (stage != null)
        {
            stage.Clear();
            stage.ReleaseRes();
        }
        isMapReady = false;
        yield return new WaitForSeconds(0.1f);
        var bridge = MobileInterface.Instance;
        if (bridge != null)
        {
            bridge.Quit();
            Destroy(bridge.gameObject);
        }
    }

    /// <summary>The main camera draws nothing but black, the gizmos and the UI go.</summary>
    public static void BlackScreen()
    {
        var cam = Camera.main;
        if (cam != null)
        {
            cam.cullingMask = 0;
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Color.black;
        }
        foreach (var mode in new[] { GameController.GameMode.Edit, GameController.GameMode.ResEdit })
        {
            var gizmo = ScreenShotUtils.GizmoFinder(mode);
            if (gizmo != null) gizmo.enabled = false;
        }
        GameObject.Find("UICamera")?.SetActive(false);
        // This build draws its UI without a camera of its own: its root goes instead.
        if (UIController.inst is { } ui) ui.gameObject.SetActive(false);
    }

    // ---- saves ----

    public void SaveOnly(int mapType) => StartSave(mapType, quit: false, id: 0, image: true, locked: true, withToast: true, mat: mapType == 2);

    public void SaveAndQuit(int mapType) => StartSave(mapType, quit: true, id: 1, image: true, locked: true, withToast: true, mat: mapType == 2);

    public void AutoSave(int mapType) => StartSave(mapType, quit: false, id: 0, image: false, locked: false, withToast: false, mat: mapType == 2);

    private void FirstSave(int mapType) => StartSave(mapType, quit: false, id: 0, image: false, locked: false, withToast: false, mat: mapType == 2);

    /// <summary>Sets the auto-save flag and starts a 300-second chain of silent saves for this map load.</summary>
    public void StartAutoSave(int mapType)
    {
        if (!IsOwnMap())
        {
            Logger.Log("LoadSaveController: not the player's map, no auto-save");
            return;
        }
        isAutoSaving = true;
        if (autoSave != null) StopCoroutine(autoSave);
        autoSave = StartCoroutine(AutoSaveRoutine(mapType));
    }

    private IEnumerator AutoSaveRoutine(int mapType)
    {
        while (true)
        {
            yield return new WaitForSeconds(AutoSaveSeconds);
            if (!isAutoSaving || isQuitting) break;
            AutoSave(mapType);
        }
        autoSave = null;
    }

    /// <summary>A new map is the player's own; an existing one only when the record names the player as its owner.</summary>
    public static bool IsOwnMap()
    {
        var info = GameController.inst?.gameInfo;
        if (info == null) return false;
        return string.IsNullOrEmpty(info.DIYMapId) || string.Equals(info.myUid, info.ownerUid, StringComparison.Ordinal);
    }

    private void StartSave(int mapType, bool quit, int id, bool image, bool locked, bool withToast, bool mat)
    {
        if (isSaving || isQuitting) return;
        if (!IsOwnMap())
        {
            // Saving writes the map over its owner's copy: only the owner may.
            EngineLog.Warning("LoadSaveController: someone else's map is not saved");
            return;
        }
        quitAfterSave = quit;
        saveId = id;
        saveImage = image;
        lockInput = locked;
        toast = withToast;
        saveMatJson = mat;
        Save(mapType);
    }

    private void Save(int mapType)
    {
        var gc = GameController.inst;
        var bridge = MobileInterface.Instance;
        if (gc == null || bridge == null || isSaving) return;
        isSaving = true;
        if (watchdog != null) StopCoroutine(watchdog);
        watchdog = StartCoroutine(SaveWatchdog());
        if (lockInput)
        {
            ShowSaveLoading?.Invoke(saveId, true);
            UIController.inst?.LockInput(true);
            InputReceiver.locked = true;
        }
        var info = gc.gameInfo;
        var inUse = MapsInUse?.Invoke() ?? Array.Empty<string>();
        mapDetail = new DIYMapDetail
        {
            DIYMapId = info.DIYMapId ?? "",
            mapName = info.mapName ?? "",
            ownerUid = info.ownerUid ?? "",
            gameId = info.gameId,
            editorVersion = gc.version,
            mapType = mapType,
            isForbidPlayMusic = gc.orbixMusicInfo?.isForbidPlayMusic ?? 0,
            inUseMaterial = GetMatInUse(),
            inUseMap = inUse,
        };
        portalDIYMapId = info.DIYMapId ?? "";
        bridge.onSaveFail.Set(SaveFail);
        if (!saveImage)
        {
            OnImageUploaded("");
            return;
        }
        var cam = Camera.main;
        var png = cam == null ? null : ScreenShotUtils.ScreenShot(cam, new Rect(0, 0, Screen.width, Screen.height));
        if (png == null)
        {
            EngineLog.Error("LoadSaveController: no picture for the save");
            EndSave();
            return;
        }
        if (!TryWrite(() => MobileSaver.SaveImg(png), out var path)) return;
        bridge.onImageUpload.Set(OnImageUploaded);
        UploadPicture(bridge, path);
    }

    /// <summary>Hands a written picture to the host; the upload record goes with the general serializer.</summary>
    private static void UploadPicture(MobileInterface bridge, string path) =>
        bridge.UploadImage(JsonConvert.SerializeObject(new UpLoadImg { fullPath = path, format = 1 }));

    private void OnImageUploaded(string url)
    {
        if (!isSaving) return;
        Logger.Log("LoadSaveController image uploaded: " + url);
        mapDetail.pngUrl = url ?? "";
        string? json = GameUtils.GetStage()?.AllToData();
        if (json == null)
        {
            EngineLog.Error("LoadSaveController: the stage holds no map to save");
            EndSave();
            return;
        }
        if (!TryWrite(() => MobileSaver.SaveJson(json), out var name)) return;
        var bridge = MobileInterface.Instance!;
        bridge.onJsonUploaded.Set(OnJsonUploaded);
        bridge.UploadJson(name);
    }

    private void OnJsonUploaded(string url)
    {
        if (!isSaving) return;
        Logger.Log("LoadSaveController json uploaded: " + url);
        mapDetail.jsonUrl = url ?? "";
        if (!saveMatJson)
        {
            OnMatJsonUploaded("");
            return;
        }
        string text = GetDataAsPrefab();
        if (!TryWrite(() => MobileSaver.SaveEditMatJson(text), out var name)) return;
        var bridge = MobileInterface.Instance!;
        bridge.onJsonUploaded.Set(OnMatJsonUploaded);
        bridge.UploadJson(name);
    }

    private void OnMatJsonUploaded(string url)
    {
        if (!isSaving) return;
        mapDetail.matPublishJsonUrl = url ?? "";
        if (mapDetail.gameId == 0 || string.IsNullOrEmpty(mapDetail.ownerUid))
        {
            Logger.Log("http field empty");
            // Nothing can be sent, so nothing will answer: the running flag waits for the watchdog,
            // but a menu save must not leave the player locked out of the editor.
            if (toast) Toast(SaveFailedText);
            ReleaseSaveLocks();
            return;
        }
        var gc = GameController.inst!;
        var req = new SetMapRequest
        {
            oper = gameExitedOnline ? 1 : 0,
            mapDetail = mapDetail,
            gameId = mapDetail.gameId,
            mapType = gc.gameInfo.mapType,
            recordId = gc.globalConfigInfo?.recordId ?? "",
        };
        var http = new HTTPRequest { path = SetMapRequest.Path, requestType = SetMapRequest.RequestType, paramStr = FlatJson.ToJson(req) };
        Logger.Log("LoadSaveController save request: " + http.paramStr);
        var bridge = MobileInterface.Instance!;
        bridge.onHttpRequest.Set(HttpCompleted);
        bridge.MakeHttpRequest(http);
    }

    private void HttpCompleted(string text)
    {
        EndSave();
        var gc = GameController.inst;
        if (gc != null && FlatJson.TryFromJson<HttpResponse>(text, out var response, out _) && !string.IsNullOrEmpty(response.data)
            && FlatJson.TryFromJson<SetMapResponse>(response.data, out var answer, out _))
        {
            Logger.LogError("ZUB: 1" + answer.DIYMapId);
            if (!string.IsNullOrEmpty(answer.DIYMapId))
            {
                Logger.LogError("ZUB: 2" + answer.DIYMapId);
                gameExitedOnline = true;
                gc.gameInfo.DIYMapId = answer.DIYMapId;
            }
            if (!string.IsNullOrEmpty(answer.recordId))
            {
                gc.globalConfigInfo ??= new GlobalConfigInfo();
                gc.globalConfigInfo.recordId = answer.recordId;
            }
        }
        if (quitAfterSave) Quit();
        else if (toast) Toast(SaveSucceededText);
    }

    public void SaveFail(string message)
    {
        if (toast) Toast(message);
        EndSave();
    }

    private void EndSave()
    {
        isSaving = false;
        if (watchdog != null) StopCoroutine(watchdog);
        watchdog = null;
        ReleaseSaveLocks();
    }

    private void ReleaseSaveLocks()
    {
        if (!lockInput) return;
        ShowSaveLoading?.Invoke(saveId, false);
        UIController.inst?.LockInput(false);
        InputReceiver.locked = false;
    }

    private IEnumerator SaveWatchdog()
    {
        yield return new WaitForSeconds(SaveWatchdogSeconds);
        isSaving = false;
        watchdog = null;
    }

    private bool TryWrite(Func<string> write, out string result)
    {
        try
        {
            result = write();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("LoadSaveController: save file not written: " + e.Message);
            result = "";
            SaveFail(SaveFailedText);
            return false;
        }
    }

    public const string SaveFailedText = "保存失败";

    // ---- the cover picture ----

    public void GetScreenShot() => GetScreenShot(new Rect(0, 0, Screen.width, Screen.height));

    public void GetScreenShot(Rect rect)
    {
        EndMenuScreenShot?.Invoke();
        var bridge = MobileInterface.Instance;
        var cam = Camera.main;
        var png = cam == null ? null : ScreenShotUtils.ScreenShot(cam, rect);
        if (bridge == null || png == null || !IsOwnMap())
        {
            Toast(CoverFailedText);
            return;
        }
        string path;
        try { path = MobileSaver.SaveImg(png); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("LoadSaveController: cover not written: " + e.Message);
            Toast(CoverFailedText);
            return;
        }
        bridge.onImageUpload.Set(url =>
        {
            var req = new SetMapRequest
            {
                oper = 11,
                mapDetail = new DIYMapDetail { DIYMapId = GameController.inst?.gameInfo.DIYMapId ?? "", pngUrl = url ?? "" },
            };
            bridge.onSaveFail.Set(_ => Toast(CoverFailedText));
            bridge.onHttpRequest.Set(_ => Toast(CoverSucceededText));
            bridge.MakeHttpRequest(new HTTPRequest { path = SetMapRequest.Path, requestType = SetMapRequest.RequestType, paramStr = FlatJson.ToJson(req) });
        });
        UploadPicture(bridge, path);
    }

    // ---- what a save describes ----

    /// <summary>The distinct material ids of the active UGC nodes that have one.</summary>
    public static string[] GetMatInUse()
    {
        var stage = GameUtils.GetStage();
        if (stage == null) return Array.Empty<string>();
        return stage.GetPrefabNode().gameObject.GetComponentsInChildren<PropNode>(false)
            .Where(n => n.type == (int)PrefabType.UGC && !string.IsNullOrEmpty(n.diyId))
            .Select(n => n.diyId).Distinct(StringComparer.Ordinal).ToArray();
    }

    /// <summary>
    /// The material prop text: one group at the centre of all nodes, holding every node that is not a
    /// plain group with its world pose. In resource edit the live nodes lose their ids first.
    /// </summary>
    public static string GetDataAsPrefab()
    {
        var stage = GameUtils.GetStage();
        var nodes = stage == null ? Array.Empty<PropNode>() : stage.GetPrefabNode().gameObject.GetComponentsInChildren<PropNode>(true);
        // No nodes have no centre: the group then stands at the origin.
        var centre = nodes.Length == 0 ? Vector3.Zero : nodes.Aggregate(Vector3.Zero, (s, n) => s + n.transform.position) / nodes.Length;
        bool resEdit = GameController.inst?.gameMode == GameController.GameMode.ResEdit;
        Logger.Log(resEdit ? "GetDataAsPrefab ResEdit mode:clean onlyid" : "GetDataAsPrefab is not ResEdit mode:do not clean");
        var group = new NodeData
        {
            onlyid = "",
            diyId = "",
            type = (int)PrefabType.Basic,
            mod = 0,
            p = DataUtils.Vector3ToString(centre),
            r = DataUtils.Vector3ToString(Vector3.Zero),
            s = DataUtils.Vector3ToString(Vector3.One),
        };
        foreach (var node in nodes)
        {
            if (resEdit) node.onlyid = "";
            if (node.type == (int)PrefabType.Basic) continue;
            var record = node.ToData();
            var t = node.transform;
            record.p = DataUtils.Vector3ToString(t.position - centre);
            record.r = DataUtils.QuaternionToString(t.rotation);
            record.s = DataUtils.Vector3ToString(t.lossyScale);
            group.prims!.Add(record);
        }
        return MapJson.Serialize(group);
    }

    private static void Toast(string text) => Toaster.Toast(text);
}
