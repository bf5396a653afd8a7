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

    /// <summary>Starts a save unless one runs, the quit started or the map is someone else's.</summary>
    public void Start(int mapType, bool quit, int id, bool image, bool locked, bool withToast, bool mat)
    {
        if (owner.isSaving || owner.isQuitting) return;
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
        if (gc == null || bridge == null || owner.isSaving) return;
        owner.isSaving = true;
        if (watchdog != null) owner.StopCoroutine(watchdog);
        watchdog = owner.StartCoroutine(SaveWatchdog());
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
        bridge.onSaveFail.Set(Fail);
        if (!owner.saveImage)
        {
            OnImageUploaded("");
            return;
        }
        var cam = Camera.main;
        var png = cam == null ? null : ScreenShotUtils.ScreenShot(cam, new Rect(0, 0, Screen.width, Screen.height));
        if (png == null)
        {
            EngineLog.Error("LoadSaveController: no picture for the save");
            End();
            return;
        }
        if (!TryWrite(() => MobileSaver.SaveImg(png), out var path)) return;
        bridge.onImageUpload.Set(OnImageUploaded);
        UploadPicture(bridge, path);
    }

    /// <summary>Hands a written picture to the host; the upload record goes with the general serializer.</summary>
    public static void UploadPicture(MobileInterface bridge, string path) =>
        bridge.UploadImage(JsonConvert.SerializeObject(new UpLoadImg { fullPath = path, format = 1 }));

    private void OnImageUploaded(string url)
    {
        if (!owner.isSaving) return;
        Logger.Log("LoadSaveController image uploaded: " + url);
        owner.mapDetail.pngUrl = url ?? "";
        string? json = GameUtils.GetStage()?.AllToData();
        if (json == null)
        {
            EngineLog.Error("LoadSaveController: the stage holds no map to save");
            End();
            return;
        }
        if (!TryWrite(() => MobileSaver.SaveJson(json), out var name)) return;
        var bridge = MobileInterface.Instance!;
        bridge.onJsonUploaded.Set(OnJsonUploaded);
        bridge.UploadJson(name);
    }

    private void OnJsonUploaded(string url)
    {
        if (!owner.isSaving) return;
        Logger.Log("LoadSaveController json uploaded: " + url);
        owner.mapDetail.jsonUrl = url ?? "";
        if (!owner.saveMatJson)
        {
            OnMatJsonUploaded("");
            return;
        }
        string text = SaveContents.GetDataAsPrefab();
        if (!TryWrite(() => MobileSaver.SaveEditMatJson(text), out var name)) return;
        var bridge = MobileInterface.Instance!;
        bridge.onJsonUploaded.Set(OnMatJsonUploaded);
        bridge.UploadJson(name);
    }

    private void OnMatJsonUploaded(string url)
    {
        if (!owner.isSaving) return;
        var mapDetail = owner.mapDetail;
        mapDetail.matPublishJsonUrl = url ?? "";
        if (mapDetail.gameId == 0 || string.IsNullOrEmpty(mapDetail.ownerUid))
        {
            Logger.Log("http field empty");
            // Nothing can be sent, so nothing will answer: the running flag waits for the watchdog,
            // but a menu save must not leave the player locked out of the editor.
            if (owner.toast) Toaster.Toast(LoadSaveController.SaveFailedText);
            ReleaseLocks();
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
        bridge.onHttpRequest.Set(HttpCompleted);
        bridge.MakeHttpRequest(http);
    }

    private void HttpCompleted(string text)
    {
        End();
        var gc = GameController.inst;
        if (gc != null && FlatJson.TryFromJson<HttpResponse>(text, out var response, out _) && !string.IsNullOrEmpty(response.data)
            && FlatJson.TryFromJson<SetMapResponse>(response.data, out var answer, out _))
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

    public void Fail(string message)
    {
        if (owner.toast) Toaster.Toast(message);
        End();
    }

    private void End()
    {
        owner.isSaving = false;
        if (watchdog != null) owner.StopCoroutine(watchdog);
        watchdog = null;
        ReleaseLocks();
    }

    private void ReleaseLocks()
    {
        if (!owner.lockInput) return;
        Seams.Get<ISaveMenuSeam>()?.ShowSaveLoading(owner.saveId, false);
        UIController.inst?.LockInput(false);
        InputReceiver.locked = false;
    }

    private IEnumerator SaveWatchdog()
    {
        yield return new WaitForSeconds(LoadSaveController.SaveWatchdogSeconds);
        owner.isSaving = false;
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
            Fail(LoadSaveController.SaveFailedText);
            return false;
        }
    }
}
