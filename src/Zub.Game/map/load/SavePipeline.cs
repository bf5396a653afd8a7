using System.Collections;
using Newtonsoft.Json;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// A save through the host, one step after the other, each started by the answer to the one before:
/// the picture (when asked for), the map document, the material prop text (material maps), then the
/// save request and its answer. The controller's save fields describe the save in progress; a watchdog
/// frees the running flag when the host never answers. Also runs the chain of auto-saves.
/// </summary>
internal sealed class SavePipeline
{
    private readonly LoadSaveController owner;
    private Coroutine? watchdog;
    private Coroutine? autoSave;

    public SavePipeline(LoadSaveController owner) { this.owner = owner; }

    /// <summary>
    /// Counts saves and covers: each step of one carries its number, so that an answer reaching a
    /// save (or cover) that the watchdog already ended cannot complete the one that runs now.
    /// </summary>
    private int serial;
    private bool coverRunning;

    /// <summary>A save or a cover is on its way; they go one at a time.</summary>
    public bool Busy => owner.isSaving || coverRunning;

    /// <summary>Starts a save unless one runs, a cover is being set, the quit started or the map is someone else's.</summary>
    public void Start(int mapType, bool quit, int id, bool image, bool locked, bool withToast, bool mat)
    {
        if (Busy || owner.isQuitting) return;
        if (!LoadSaveController.IsOwnMap())
        {
            // Saving writes the map over its owner's copy: only the owner may.
            EngineLog.Warning("LoadSaveController: someone else's map is not saved");
            return;
        }
        owner.quitAfterSave = quit;
        owner.saveId = id;
        owner.saveImage = image;
        owner.lockInput = locked;
        owner.toast = withToast;
        owner.saveMatJson = mat;
        Save(mapType);
    }

    /// <summary>Sets the auto-save flag and starts a chain of silent saves for this map load.</summary>
    public void StartAutoSave(int mapType)
    {
        if (!LoadSaveController.IsOwnMap())
        {
            Logger.Log("LoadSaveController: not the player's map, no auto-save");
            return;
        }
        owner.isAutoSaving = true;
        if (autoSave != null) owner.StopCoroutine(autoSave);
        autoSave = owner.StartCoroutine(AutoSaveRoutine(mapType));
    }

    private IEnumerator AutoSaveRoutine(int mapType)
    {
        while (true)
        {
            yield return new WaitForSeconds(LoadSaveController.AutoSaveSeconds);
            if (!owner.isAutoSaving || owner.isQuitting) break;
            owner.AutoSave(mapType);
        }
        autoSave = null;
    }

    // ---- the steps ----

    private void Save(int mapType)
    {
        var gc = GameController.inst;
        var bridge = MobileInterface.Instance;
        if (gc == null || bridge == null || Busy) return;
        int n = ++serial;
        owner.isSaving = true;
        StartWatchdog(n, cover: false);
        if (owner.lockInput)
        {
            Seams.Get<ISaveMenuSeam>()?.ShowSaveLoading(owner.saveId, true);
            UIController.inst?.LockInput(true);
            InputReceiver.locked = true;
        }
        var info = gc.gameInfo;
        var inUse = Seams.Get<IMapsInUseSeam>()?.MapsInUse() ?? Array.Empty<string>();
        owner.mapDetail = new DIYMapDetail
        {
            DIYMapId = info.DIYMapId ?? "",
            mapName = info.mapName ?? "",
            ownerUid = info.ownerUid ?? "",
            gameId = info.gameId,
            editorVersion = gc.version,
            mapType = mapType,
            isForbidPlayMusic = gc.orbixMusicInfo?.isForbidPlayMusic ?? 0,
            inUseMaterial = SaveContents.GetMatInUse(),
            inUseMap = inUse,
        };
        owner.portalDIYMapId = info.DIYMapId ?? "";
        bridge.onSaveFail.Set(m => { if (n == serial && owner.isSaving) Fail(m); });
        if (!owner.saveImage)
        {
            OnImageUploaded(n, "", uploaded: false);
            return;
        }
        var cam = Camera.main;
        var png = cam == null ? null : ScreenShotUtils.ScreenShot(cam, new Rect(0, 0, Screen.width, Screen.height));
        if (png == null)
        {
            Stop("no picture for the save");
            return;
        }
        if (!TryWrite(() => MobileSaver.SaveImg(png), out var path)) return;
        bridge.onImageUpload.Set(url => OnImageUploaded(n, url, uploaded: true));
        UploadPicture(bridge, path);
    }

    /// <summary>Hands a written picture to the host; the upload record goes with the general serializer.</summary>
    public static void UploadPicture(MobileInterface bridge, string path) =>
        bridge.UploadImage(JsonConvert.SerializeObject(new UpLoadImg { fullPath = path, format = 1 }));

    /// <summary>True while save <paramref name="n"/> is the one running.</summary>
    private bool Current(int n) => n == serial && owner.isSaving;

    private void OnImageUploaded(int n, string? url, bool uploaded)
    {
        if (!Current(n)) return;
        Logger.Log("LoadSaveController image uploaded: " + url);
        MobileTestBox.inst?.Set("Image Uploaded");
        owner.mapDetail.pngUrl = url ?? "";
        string? json = GameUtils.GetStage()?.AllToData();
        if (json == null)
        {
            Stop("the stage holds no map to save");
            return;
        }
        if (!TryWrite(() => MobileSaver.SaveJson(json), out var name)) return;
        var bridge = MobileInterface.Instance!;
        bridge.onJsonUploaded.Set(u => OnJsonUploaded(n, u));
        bridge.UploadJson(name);
    }

    private void OnJsonUploaded(int n, string? url)
    {
        if (!Current(n)) return;
        Logger.Log("LoadSaveController json uploaded: " + url);
        MobileTestBox.inst?.Set("Json Uploaded");
        // A document the host kept nowhere would be saved as a map without content.
        if (string.IsNullOrEmpty(url))
        {
            Stop("the host gave no address for the map document");
            return;
        }
        owner.mapDetail.jsonUrl = url;
        if (!owner.saveMatJson)
        {
            OnMatJsonUploaded(n, "", uploaded: false);
            return;
        }
        string text = SaveContents.GetDataAsPrefab();
        if (!TryWrite(() => MobileSaver.SaveEditMatJson(text), out var name)) return;
        var bridge = MobileInterface.Instance!;
        bridge.onJsonUploaded.Set(u => OnMatJsonUploaded(n, u, uploaded: true));
        bridge.UploadJson(name);
    }

    private void OnMatJsonUploaded(int n, string? url, bool uploaded)
    {
        if (!Current(n)) return;
        if (uploaded && string.IsNullOrEmpty(url))
        {
            Stop("the host gave no address for the material text");
            return;
        }
        var mapDetail = owner.mapDetail;
        mapDetail.matPublishJsonUrl = url ?? "";
        if (mapDetail.gameId == 0 || string.IsNullOrEmpty(mapDetail.ownerUid))
        {
            Logger.Log("http field empty");
            MobileTestBox.inst?.Set("http field empty");
            // Nothing can be sent, so nothing will answer: end the save now rather than leave the
            // player locked out of the editor until the watchdog.
            Stop("the game record has no game id or owner");
            return;
        }
        var gc = GameController.inst!;
        var req = new SetMapRequest
        {
            oper = owner.gameExitedOnline ? 1 : 0,
            mapDetail = mapDetail,
            gameId = mapDetail.gameId,
            mapType = gc.gameInfo.mapType,
            recordId = gc.globalConfigInfo?.recordId ?? "",
        };
        var http = new HTTPRequest { path = SetMapRequest.Path, requestType = SetMapRequest.RequestType, paramStr = FlatJson.ToJson(req) };
        Logger.Log("LoadSaveController save request: " + http.paramStr);
        var bridge = MobileInterface.Instance!;
        bridge.onHttpRequest.Set(t => HttpCompleted(n, t));
        bridge.MakeHttpRequest(http);
    }

    private void HttpCompleted(int n, string text)
    {
        if (!Current(n)) return;
        var gc = GameController.inst;
        if (!FlatJson.TryFromJson<HttpResponse>(text, out var response, out _))
        {
            Fail(LoadSaveController.SaveFailedText);
            return;
        }
        // The service said no: nothing was stored, so this is a failure, and a save-and-quit stays.
        if (response.isSuccess == 0)
        {
            Fail(string.IsNullOrEmpty(response.data) ? MobileInterface.RequestFailed : response.data);
            return;
        }
        End();
        if (gc != null && !string.IsNullOrEmpty(response.data) && FlatJson.TryFromJson<SetMapResponse>(response.data, out var answer, out _))
        {
            Logger.LogError("ZUB: 1" + answer.DIYMapId);
            if (!string.IsNullOrEmpty(answer.DIYMapId))
            {
                Logger.LogError("ZUB: 2" + answer.DIYMapId);
                owner.gameExitedOnline = true;
                gc.gameInfo.DIYMapId = answer.DIYMapId;
            }
            if (!string.IsNullOrEmpty(answer.recordId))
            {
                gc.globalConfigInfo ??= new GlobalConfigInfo();
                gc.globalConfigInfo.recordId = answer.recordId;
            }
        }
        if (owner.quitAfterSave) owner.Quit();
        else if (owner.toast) Toaster.Toast(LoadSaveController.SaveSucceededText);
    }

    // ---- ending a save ----

    /// <summary>The host reported a failure: the toast (menu saves) and the full clean-up.</summary>
    public void Fail(string message)
    {
        if (!owner.isSaving) return;
        if (owner.toast) Toaster.Toast(message);
        End();
    }

    /// <summary>A save that cannot go on ends as a failure: nothing will answer it.</summary>
    private void Stop(string why)
    {
        EngineLog.Error("LoadSaveController: " + why);
        Fail(LoadSaveController.SaveFailedText);
    }

    private void End()
    {
        owner.isSaving = false;
        StopWatchdog();
        ReleaseLocks();
    }

    private void ReleaseLocks()
    {
        if (!owner.lockInput) return;
        Seams.Get<ISaveMenuSeam>()?.ShowSaveLoading(owner.saveId, false);
        UIController.inst?.LockInput(false);
        InputReceiver.locked = false;
    }

    private void StartWatchdog(int n, bool cover)
    {
        StopWatchdog();
        watchdog = owner.StartCoroutine(Watchdog(n, cover));
    }

    private void StopWatchdog()
    {
        if (watchdog != null) owner.StopCoroutine(watchdog);
        watchdog = null;
    }

    // A host that never answers must not hold the editor: after the wait the save (or cover) ends
    // as a failure, and its late answer, should one still come, finds it no longer current.
    private IEnumerator Watchdog(int n, bool cover)
    {
        yield return new WaitForSeconds(LoadSaveController.SaveWatchdogSeconds);
        watchdog = null;
        if (n != serial) yield break;
        if (cover) EndCover(n, LoadSaveController.CoverFailedText);
        else if (owner.isSaving)
        {
            EngineLog.Warning("LoadSaveController: the host did not answer the save in time");
            Fail(LoadSaveController.SaveFailedText);
        }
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
            Fail(LoadSaveController.SaveFailedText);
            return false;
        }
    }

    // ---- the cover picture ----

    /// <summary>Takes the cover of the player's own map and sets it on the server; one at a time, never during a save.</summary>
    public void TakeCover(Rect rect)
    {
        Seams.Get<ISaveMenuSeam>()?.EndMenuScreenShot();
        var bridge = MobileInterface.Instance;
        if (Busy || owner.isQuitting)
        {
            EngineLog.Warning("LoadSaveController: a save or cover is on its way; the cover waits for it");
            Toaster.Toast(LoadSaveController.CoverFailedText);
            return;
        }
        var cam = Camera.main;
        var png = cam == null ? null : ScreenShotUtils.ScreenShot(cam, rect);
        if (bridge == null || png == null || !LoadSaveController.IsOwnMap())
        {
            Toaster.Toast(LoadSaveController.CoverFailedText);
            return;
        }
        string path;
        try { path = MobileSaver.SaveImg(png); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("LoadSaveController: cover not written: " + e.Message);
            Toaster.Toast(LoadSaveController.CoverFailedText);
            return;
        }
        int n = ++serial;
        coverRunning = true;
        StartWatchdog(n, cover: true);
        // The failure listener goes first: a failed picture upload must end this cover, not reach a
        // listener some earlier request left behind.
        bridge.onSaveFail.Set(_ => EndCover(n, LoadSaveController.CoverFailedText));
        bridge.onImageUpload.Set(url =>
        {
            if (n != serial || !coverRunning) return;
            if (string.IsNullOrEmpty(url))
            {
                EndCover(n, LoadSaveController.CoverFailedText);
                return;
            }
            var req = new SetMapRequest
            {
                oper = 11,
                mapDetail = new DIYMapDetail { DIYMapId = GameController.inst?.gameInfo.DIYMapId ?? "", pngUrl = url },
            };
            bridge.onSaveFail.Set(_ => EndCover(n, LoadSaveController.CoverFailedText));
            bridge.onHttpRequest.Set(t => EndCover(n, FlatJson.TryFromJson<HttpResponse>(t, out var r, out _) && r.isSuccess != 0
                ? LoadSaveController.CoverSucceededText : LoadSaveController.CoverFailedText));
            bridge.MakeHttpRequest(new HTTPRequest { path = SetMapRequest.Path, requestType = SetMapRequest.RequestType, paramStr = FlatJson.ToJson(req) });
        });
        UploadPicture(bridge, path);
    }

    private void EndCover(int n, string toast)
    {
        if (n != serial || !coverRunning) return;
        coverRunning = false;
        StopWatchdog();
        Toaster.Toast(toast);
    }
}
