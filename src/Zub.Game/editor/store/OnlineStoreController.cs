using System.Collections;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The map editor's material store: lists the published materials page by page, searches them,
/// downloads their covers, builds a chosen one into the map and publishes the selected prop as a
/// new material. It lives on the map edit mode's object; the store panel shows what it collects.
/// Every request and page step carries the number of its kind's latest request, so an answer or a
/// page that a newer request of the same kind has overtaken is dropped instead of mixed in.
/// </summary>
public sealed class OnlineStoreController : Component, IMaterialShotListener, IShotFraming
{
    /// <summary>The cover shown for a material whose picture could not be downloaded; one per run, as its texture belongs to the run's window.</summary>
    public static Sprite Placeholder
    {
        get
        {
            var slot = WorldSlot<OnlineStoreController, Sprite>.Current;
            return slot.Value ??= MakePlaceholder();
        }
    }

    public readonly List<ImagedData> downloadedPrefabs = new();
    public readonly List<ImagedData> downloadedSearchPrefabs = new();
    public readonly Dictionary<string, ImagedData> prefabCache = new(StringComparer.Ordinal);
    public readonly SavingParser parser = new();
    private EditModeController? editController;
    public DIYMapDetail uploadDetail = new();
    public string cookie = "";
    public int isEnd;
    public bool clearList;
    public bool useCookie;
    public bool isLoading;
    public bool useSearchCookie;
    public string searchCookie = "";
    public int searchIsEnd;
    public string searchWord = "";

    private int listingToken;
    private int searchToken;
    private OnlinePrefabPanel? attachedPanel;

    public EditModeController? EditController => editController ??= FindInParents<EditModeController>();

    /// <summary>The store panel: the one that attached itself, else the edit panel's.</summary>
    public OnlinePrefabPanel? OnlinePanel =>
        attachedPanel is { IsDestroyed: false } p ? p : (UIController.inst?.editPanel as BasicEditPanel)?.onlinePanel;

    public static MobileInterface? Mobile => MobileInterface.Instance;

    private static MenuPanel? Menu => UIController.inst?.menuPanel as MenuPanel;

    /// <summary>Pairs a store panel with this store, for scenes whose panel is not the edit panel's.</summary>
    internal void Attach(OnlinePrefabPanel panel)
    {
        attachedPanel = panel;
        panel.Use(this);
    }

    protected override void OnCreate()
    {
        Seams.Register<IMaterialShotListener>(this);
        // The framing panel takes its material shot with the edit camera; other editors may name their own.
        if (Seams.Peek<IShotFraming>() == null) Seams.Register<IShotFraming>(this);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Seams.Peek<IMaterialShotListener>(), this)) Seams.Unregister<IMaterialShotListener>(this);
        if (ReferenceEquals(Seams.Peek<IShotFraming>(), this)) Seams.Unregister<IShotFraming>(this);
    }

    private T? FindInParents<T>() where T : Component
    {
        for (var t = transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<T>() is { } c) return c;
        return null;
    }

    // ---- listing ----

    public void LoadAll()
    {
        if (isLoading) return;
        clearList = true;
        isLoading = true;
        cookie = "";
        OnlinePanel?.LoadingActive(true);
        useCookie = false;
        SendListing("");
    }

    public void LoadNext()
    {
        if (isLoading || isEnd == 1) return;
        clearList = false;
        useCookie = true;
        isLoading = true;
        SendListing(cookie);
    }

    private void SendListing(string withCookie)
    {
        int token = ++listingToken;
        Send(CommunityMapRequest.Path, new CommunityMapRequest { cookie = withCookie, gameId = GameController.inst?.gameInfo.gameId ?? 0 },
            t => LoadDataSuccess(token, t), e => LoadFailed(token, e));
    }

    /// <summary>Relays one store request; its two listeners are the only ones of this request's answer.</summary>
    private static void Send(string path, object request, Action<string> onReceive, Action<string> onFail)
    {
        var bridge = Mobile;
        if (bridge == null) onFail("no host bridge");
        else bridge.MakeHttpRequest(path, 0, FlatJson.ToJson(request), onReceive, onFail);
    }

    /// <summary>
    /// A failed listing request: without this the loading view and the busy state would stay for good
    /// and no listing could start again.
    /// </summary>
    private void LoadFailed(int token, string error)
    {
        if (token != listingToken) return;
        isLoading = false;
        RequestFailed("listing", error);
    }

    private void RequestFailed(string what, string error)
    {
        EngineLog.Warning($"material store: {what} failed: {error}");
        OnlinePanel?.LoadingActive(false);
        Toaster.Toast(GameConsts.poorInternetHint);
    }

    private void LoadDataSuccess(int token, string response)
    {
        if (token != listingToken)
        {
            EngineLog.Warning("material store: a listing answer overtaken by a newer request; dropped");
            return;
        }
        if (!FlatJson.TryFromJson<HttpResponse>(response, out var envelope, out var error) || envelope.isSuccess != 1
            || !FlatJson.TryFromJson<MapList>(envelope.data, out var page, out error))
        {
            LoadFailed(token, error ?? "the store answered with a failure");
            return;
        }
        isEnd = page.isEnd;
        cookie = page.cookie ?? "";
        var entries = page.ugcMapInfo ?? [];
        // The empty view is for an empty store, not for a last page that happens to be empty.
        int total = (clearList ? 0 : downloadedPrefabs.Count) + entries.Length;
        OnlinePanel?.CheckRes(total != 0);
        OnlinePanel?.LoadingActive(false);
        if (clearList) ClearResPanel();
        var items = entries.Select(e => new Entry(e.jsonUrl, e.pngUrl, e.DIYMapId, RenderUrlOf(e))).ToArray();
        StartCoroutine(PageStep(items, token, search: false));
    }

    private static string RenderUrlOf(UgcMapInfoData entry) =>
        entry.renderList?.FirstOrDefault(r => r != null && r.materialMapId == entry.DIYMapId && !string.IsNullOrEmpty(r.renderUrl))?.renderUrl ?? "";

    // ---- search ----

    public void SreachLoadAll(string str)
    {
        clearList = true;
        searchCookie = "";
        OnlinePanel?.LoadingActive(true);
        useSearchCookie = false;
        searchWord = str ?? "";
        SendSearch("");
    }

    public void SreachLoadNext()
    {
        if (isLoading || searchIsEnd == 1) return;
        clearList = false;
        useSearchCookie = true;
        SendSearch(searchCookie);
    }

    private void SendSearch(string withCookie)
    {
        int token = ++searchToken;
        Send(SearchRes.Path, new SearchRes { cookie = withCookie, searchWord = searchWord }, t => LoadSearchDataSuccess(token, t), e => SearchFailed(token, e));
    }

    private void SearchFailed(int token, string error)
    {
        if (token == searchToken) RequestFailed("search", error);
    }

    private void LoadSearchDataSuccess(int token, string response)
    {
        if (token != searchToken)
        {
            EngineLog.Warning("material store: a search answer overtaken by a newer search; dropped");
            return;
        }
        if (!FlatJson.TryFromJson<SearchMapResponse>(response, out var envelope, out var error))
        {
            SearchFailed(token, error ?? "");
            return;
        }
        // A refused search changes nothing: the cookie and the results shown stay.
        if (envelope.result != 0)
        {
            OnlinePanel?.LoadingActive(false);
            return;
        }
        if (!FlatJson.TryFromJson<SearchResList>(envelope.data, out var page, out error))
        {
            SearchFailed(token, error ?? "");
            return;
        }
        searchIsEnd = page.isEnd;
        searchCookie = page.cookie ?? "";
        Logger.Log($"search isEnd {searchIsEnd} cookie {searchCookie}");
        int total = (clearList ? 0 : downloadedSearchPrefabs.Count) + (page.ugcMapInfo?.Length ?? 0);
        OnlinePanel?.CheckSearchRes(total != 0);
        OnlinePanel?.LoadingActive(false);
        if (clearList) ClearSearchPanel();
        if (page.ugcMapInfo == null) return;
        var items = page.ugcMapInfo.Select(e => new Entry(e.jsonUrl, e.pngUrl, e.DIYMapId, "")).ToArray();
        StartCoroutine(PageStep(items, token, search: true));
    }

    // ---- page steps ----

    private readonly record struct Entry(string jsonUrl, string pngUrl, string diyId, string renderUrl);

    /// <summary>
    /// Adds a page's items one after another, each once its cover has come. A cover that fails gives
    /// its item the placeholder and the page goes on; a newer request of the same kind ends the step.
    /// </summary>
    private IEnumerator PageStep(Entry[] entries, int token, bool search)
    {
        bool Current() => search ? token == searchToken : token == listingToken;
        foreach (var e in entries)
        {
            string key = e.jsonUrl ?? "";
            if (!prefabCache.TryGetValue(key, out var item))
            {
                bool done = false;
                Sprite? sprite = null;
                RemoteGetter.GetData(e.pngUrl, bytes => { sprite = DataUtils.ToSprite(bytes, 100); done = true; }, _ => done = true);
                yield return new WaitUntil(() => done);
                if (!Current()) yield break;
                item = new ImagedData(sprite ?? Placeholder, key, e.diyId ?? "") { renderUrl = e.renderUrl ?? "" };
                // Only a real cover is kept: a failed one is asked for again when the material is listed again.
                if (sprite != null) prefabCache[key] = item;
                else EngineLog.Warning("material store: no cover for " + key + "; shown with the placeholder");
            }
            else if (item.renderUrl.Length == 0 && !string.IsNullOrEmpty(e.renderUrl)) item = prefabCache[key] = item with { renderUrl = e.renderUrl };
            if (!Current()) yield break;
            if (search)
            {
                downloadedSearchPrefabs.Add(item);
                OnlinePanel?.AddNewSearchItem(downloadedSearchPrefabs.Count);
            }
            else
            {
                downloadedPrefabs.Add(item);
                OnlinePanel?.AddNew(downloadedPrefabs.Count);
            }
        }
        if (!search) isLoading = false;
        Logger.Log("finish");
    }

    public void ClearSearchPanel()
    {
        downloadedSearchPrefabs.Clear();
        OnlinePanel?.ClearSearch();
    }

    public void ClearResPanel()
    {
        downloadedPrefabs.Clear();
        OnlinePanel?.Clear();
    }

    // ---- building a material into the map ----

    public void Build(int id) => BuildListed(downloadedPrefabs, id);

    public void BuildSearch(int id) => BuildListed(downloadedSearchPrefabs, id);

    private void BuildListed(List<ImagedData> list, int id)
    {
        var gc = GameController.inst;
        if (gc != null && gc.PrefabCount >= gc.max)
        {
            Toaster.Toast(GameController.PrefabLimitText);
            return;
        }
        if (id < 0 || id >= list.Count) return;
        BuildFromData(list[id]);
    }

    public void BuildFromData(ImagedData imagedData) =>
        RemoteGetter.Get(imagedData.data, text => StartCoroutine(BuildWithBundle(imagedData, text)), _ => Toaster.Toast(GameConsts.poorInternetHint));

    /// <summary>
    /// Builds from the material's bundle when the cache has it or can fetch it, else from the document's
    /// own records; the bundle is made from those records, so either way the material has the same shape.
    /// </summary>
    private IEnumerator BuildWithBundle(ImagedData item, string text)
    {
        var cache = OfflineResManager.Instance;
        if (item.diyId.Length > 0 && item.renderUrl.Length > 0 && !cache.IsContain(item.diyId))
            yield return cache.LoadFile(item.diyId, item.renderUrl);
        var built = parser.BuildPrefabFromData(WithMaterialId(text, item.diyId));
        if (built == null)
        {
            Toaster.Toast(SavingParser.BuildFailedText);
            yield break;
        }
        Place(built, item.diyId);
    }

    /// <summary>The document with the material's id on its top node, so the reader takes the bundle's models when it holds them.</summary>
    private static string WithMaterialId(string text, string diyId)
    {
        if (diyId.Length == 0) return text;
        try
        {
            var tree = SavingParser.ParseTree(text);
            if (tree.ContainsKey("id")) return text;
            tree["diyId"] = diyId;
            tree["type"] = (int)PrefabType.UGC;
            return tree.ToString(Newtonsoft.Json.Formatting.None);
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or FormatException)
        {
            return text;
        }
    }

    private void Place(GameObject built, string? diyId)
    {
        var node = built.GetComponent<PropNode>() ?? built.AddComponent<PropNode>();
        if (diyId != null) node.diyId = diyId;
        node.type = (int)PrefabType.UGC;
        if (built.GetComponent<UniformScaleConstrainer>() == null) built.AddComponent<UniformScaleConstrainer>();
        var edit = EditController;
        if (edit != null) edit.PutOnlineObject(built);
    }

    /// <summary>Builds a material from its document text and places it, uncounted and without an id.</summary>
    public void Test(string data)
    {
        Logger.Log("ZUB:   " + data);
        var built = parser.BuildPrefabFromData(data);
        if (built != null) Place(built, null);
    }

    // ---- publishing the selected prop ----

    public void Save()
    {
        var target = EditController?.CurrentTarget;
        if (target == null) return;
        if (!CanUpload(target))
        {
            Toaster.Toast(GameConsts.cantUploadHint);
            return;
        }
        EditController!.Check();
        SaveToStore(target);
    }

    public bool CanUpload(GameObject target)
    {
        foreach (var node in target.GetComponentsInChildren<PropNode>())
            if (!PrefabRules.CanUpload((PrefabType)node.type) || PrefabRules.CanNotUploadLight(node.mod)) return false;
        return true;
    }

    public void SaveToStore(GameObject target)
    {
        bool wasActive = target.activeSelf;
        target.SetActive(true);
        var node = target.GetComponent<PropNode>();
        target.SetActive(wasActive);
        if (node == null) return;
        Menu?.ScreenShotSelect(true);
        if (OnlinePanel is { } panel) panel.Loading = true;
        var record = RecordOf(node);
        GameUtils.RemoveOnlyId(record);
        IgnoreData((int)BehaviorKey.Move, record);
        IgnoreData((int)BehaviorKey.CollectCtr, record);
        string json = MapJson.Serialize(record);
        Logger.Log("上传素材：" + json);
        UploadDataToMobile(json, target);
    }

    /// <summary>A lone primitive is published inside a group of its own at its pose, as a material always is a group.</summary>
    private static NodeData RecordOf(PropNode node)
    {
        if (node.type != (int)PrefabType.Single) return node.ToData();
        var group = GameUtils.CreatePrefab();
        try
        {
            group.transform.position = node.transform.position;
            group.transform.rotation = node.transform.rotation;
            var record = group.GetComponent<PropNode>()!.ToData();
            var child = node.ToData();
            child.p = DataUtils.Vector3ToString(System.Numerics.Vector3.Zero);
            child.r = DataUtils.QuaternionToString(System.Numerics.Quaternion.Identity);
            child.s = DataUtils.Vector3ToString(node.transform.lossyScale);
            record.prims = [child];
            return record;
        }
        finally
        {
            EngineObject.DestroyImmediate(group);
        }
    }

    public NodeData IgnoreData(int key, NodeData data)
    {
        if (data.attr != null) IgnoreKey(key, data.attr);
        foreach (var child in data.prims ?? [])
            if (child?.attr != null) IgnoreKey(key, child.attr);
        return data;
    }

    public void IgnoreKey(int key, List<BehaviorKV> attr)
    {
        int i = attr.FindIndex(kv => kv != null && kv.k == key);
        if (i >= 0) attr.RemoveAt(i);
    }

    public void UploadDataToMobile(string data, GameObject target)
    {
        uploadDetail = new DIYMapDetail();
        try { uploadDetail.jsonUrl = MobileSaver.SaveMatJson(data); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("material store: the material document could not be written: " + e.Message);
            Toaster.Toast(SaveFailedText);
            OnStopScreenShot();
            return;
        }
        var edit = EditController;
        if (edit?.cam is not { } cam || edit.virtualCam is not { } rig)
        {
            EngineLog.Warning("material store: no edit camera for the cover");
            OnStopScreenShot();
            return;
        }
        ScreenShotUtils.ScreenShotMaterial(cam, rig.gameObject, GetShotRect(), target);
        // Without a framing panel to take the shot from, the cover is taken at once over the centred square.
        if (Seams.Peek<IShotPanel>() == null) StartCoroutine(ScreenShotUtils.StartShotMaterial(cam, rig.gameObject, GetShotRect()));
    }

    /// <summary>Toast of a publish whose files could not be written.</summary>
    public const string SaveFailedText = "素材保存失败";

    public static Rect GetShotRect()
    {
        int w = Screen.width, h = Screen.height;
        return new Rect(w / 2 - h / 2, 0, h, h);
    }

    public void OnGetImageByte(byte[]? img)
    {
        if (img == null || img.Length == 0)
        {
            OnStopScreenShot();
            return;
        }
        try { uploadDetail.pngUrl = MobileSaver.SaveMatImg(img); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("material store: the cover could not be written: " + e.Message);
            Toaster.Toast(SaveFailedText);
            OnStopScreenShot();
            return;
        }
        var info = GameController.inst?.gameInfo ?? new GameInfo();
        uploadDetail.DIYMapId = info.DIYMapId ?? "";
        uploadDetail.mapName = info.mapName ?? "";
        uploadDetail.ownerUid = info.ownerUid ?? "";
        uploadDetail.gameId = info.gameId;
        uploadDetail.isPublish = 0;
        uploadDetail.editorVersion = GameController.inst?.version ?? "";
        uploadDetail.mapType = 2;
        OnStopScreenShot();
        var bridge = Mobile;
        if (bridge == null) return;
        bridge.onMaterialUpload.Set(OnMaterialUpload);
        bridge.JumpToMaterialPublish(FlatJson.ToJson(uploadDetail));
    }

    public void OnStopScreenShot()
    {
        UIController.inst?.LockInput(false);
        InputReceiver.locked = false;
        if (OnlinePanel is { } panel) panel.Loading = false;
        Menu?.ScreenShotEnd();
        GameController.inst?.EditMode?.Check();
    }

    public void OnMaterialUpload(string msg) => LoadAll();

    public void GoToStore()
    {
        var bridge = Mobile;
        if (bridge == null) return;
        bridge.onMaterialUpload.Set(OnMaterialUpload);
        bridge.JumpToMaterialMall();
    }

    void IMaterialShotListener.OnMaterialShot(byte[]? png) => OnGetImageByte(png);

    void IMaterialShotListener.OnMaterialShotStopped() => OnStopScreenShot();

    Camera? IShotFraming.EditCamera => EditController?.cam;

    GameObject? IShotFraming.VirtualCamera => EditController?.virtualCam?.gameObject;

    void IShotFraming.ScreenShotEnd() => Menu?.ScreenShotEnd();

    private static Sprite MakePlaceholder()
    {
        const int size = 64;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            int i = (y * size + x) * 4;
            // A grey square with a darker cross: "no picture" at a glance, at any size.
            bool cross = Math.Abs(x - y) < 3 || Math.Abs(x + y - size + 1) < 3;
            byte v = cross ? (byte)110 : (byte)170;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = v;
            rgba[i + 3] = 255;
        }
        return new Sprite(new UITexture(size, size, rgba), name: "store-placeholder");
    }
}
