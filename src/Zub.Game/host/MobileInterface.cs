using Newtonsoft.Json;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The host bridge component: every call into the two host apps and every method they call back.
/// It lives on the boot scene's bridge object and survives scene loads, so one bridge serves the run.
/// </summary>
public class MobileInterface : HostMessageReceiver
{
    /// <summary>The name under which the host addresses the bridge object.</summary>
    public const string BridgeObjectName = "HostBridge";

    public const string saveImageUrlToLocal = "saveImageUrlToLocal";
    public const string getEngineEntry = "getEngineEntry";
    public const string getPeopleImage = "getPeopleImage";
    public const string openNativeShareDialog = "openNativeShareDialog";
    public const string bgMusicKey = "appWillEnterForeground";
    public const string portalKey = "skipNative";
    public const string showKeyboard = "showKeyboard";
    public const string updateSocialState = "updateSocialState";
    public const string openNativePage = "openNativePage";
    public const string openShareRoomDialog = "openShareRoomDialog";
    public const string requestNativePermission = "requestNativePermission";
    public const string openNativeSettingsPage = "openNativeSettingsPage";
    public const string onPermissionResponse = "PermissionResponse";
    public const string onUpdateDataAction = "UpdateDataAction";
    public const string getGlobalConfigInfo = "getGlobalConfigInfo";

    /// <summary>What a failed request or reply hands to its failure listener when the host gave no text.</summary>
    public const string RequestFailed = "请求失败";

    public static MobileInterface? Instance
    {
        get => WorldSlot<MobileInterface, MobileInterface>.Current.Value;
        private set => WorldSlot<MobileInterface, MobileInterface>.Current.Value = value;
    }

    public readonly HostEvent onGetGameJson = new();
    public readonly HostEvent onImageUpload = new();
    public readonly HostEvent onOpenNativeShareDialog = new();
    public readonly HostEvent onJsonUploaded = new();
    public readonly HostEvent onHttpRequest = new();
    public readonly HostEvent onSaveFail = new();
    public readonly HostEvent onMaterialUpload = new();
    public readonly HostEvent onCompleteGetMusicInfo = new();

    /// <summary>The keyed reply channel: one callback per reply key, replaced by each registration.</summary>
    public readonly Dictionary<string, Action<string>> onClientRespose = new();

    internal readonly HostRequestLine httpLine = new("relayed request", 30f, 120f);
    internal readonly HostRequestLine uploadLine = new("upload", 60f, 240f);
    private readonly List<(int frame, Action<string> onFail)> deferredFailures = new();

    /// <summary>
    /// The reply keys that answer a call of ours, each with the failure listener of its open call (null
    /// when that call has none). A reply under one of these keys pairs with the open call or is dropped;
    /// a new call under the key takes the place of an unanswered one, as its opener took the callback.
    /// Keys the host pushes unasked are not here and reach their callback every time.
    /// </summary>
    private readonly Dictionary<string, Action<string>?> openKeyedCalls = new(StringComparer.Ordinal);

    private static readonly HashSet<string> KeysAnsweringCalls = new(StringComparer.Ordinal) { showKeyboard, portalKey, getPeopleImage, getEngineEntry };

    private static readonly IReadOnlyDictionary<string, Action<MobileInterface, string>> Incoming =
        new Dictionary<string, Action<MobileInterface, string>>(StringComparer.Ordinal)
        {
            ["ReceiveMessageFromClient"] = static (m, t) => m.ReceiveMessageFromClient(t),
            ["GetGameInfoReceive"] = static (m, t) => m.GetGameInfoReceive(t),
            ["GetGameJsonReceive"] = static (m, t) => m.GetGameJsonReceive(t),
            ["HttpRequestReceiveSuccess"] = static (m, t) => m.HttpRequestReceiveSuccess(t),
            ["HttpRequestReceiveFail"] = static (m, t) => m.HttpRequestReceiveFail(t),
            ["UploadImageReceiveSuccess"] = static (m, t) => m.UploadImageReceiveSuccess(t),
            ["UploadImageReceiveFail"] = static (m, t) => m.UploadImageReceiveFail(t),
            ["OpenNativeShareDialogSuccess"] = static (m, t) => m.OpenNativeShareDialogSuccess(t),
            ["OpenNativeShareDialogFail"] = static (m, t) => m.OpenNativeShareDialogFail(t),
            ["UploadJsonReceiveSuccess"] = static (m, t) => m.UploadJsonReceiveSuccess(t),
            ["UploadJsonReceiveFail"] = static (m, t) => m.UploadJsonReceiveFail(t),
            ["MaterialPublishSuccess"] = static (m, t) => m.MaterialPublishSuccess(t),
            ["MaterialPublishFail"] = static (m, t) => m.MaterialPublishFail(t),
            ["CompleteGetMusicInfo"] = static (m, t) => m.CompleteGetMusicInfo(t),
            ["PermissionResponse"] = static (m, t) => m.PermissionResponse(t),
            ["UpdateDataAction"] = static (m, t) => m.UpdateDataAction(t),
        };

    /// <summary>The host methods the bridge answers, for hosts that want to check their wire.</summary>
    public static IEnumerable<string> IncomingMethods => Incoming.Keys;

    protected override void OnCreate()
    {
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        double now = GameTime.realtimeSinceStartup;
        httpLine.Tick(now, RequestFailed);
        uploadLine.Tick(now, RequestFailed);
        if (deferredFailures.Count > 0)
        {
            var due = deferredFailures.Where(f => f.frame < GameTime.frameCount).ToArray();
            deferredFailures.RemoveAll(f => f.frame < GameTime.frameCount);
            foreach (var (_, onFail) in due) HostEvent.InvokeAll([onFail], RequestFailed);
        }
    }

    protected override bool Receive(string method, string text)
    {
        if (!Incoming.TryGetValue(method, out var handler)) return false;
        handler(this, text);
        return true;
    }

    // ---- keyed replies ----

    /// <summary>Registers the one callback for a reply key, replacing any earlier one.</summary>
    public void AddClientRespose(string key, Action<string> callback) => onClientRespose[key] = callback;

    // ---- game to map host ----

    /// <summary>Asks for the game record; <paramref name="onFail"/> alone hears when the host cannot be reached.</summary>
    public void GetGameJson(Action<string>? onFail = null) => CallExpectingAnswer(false, "getGameJson", "", onFail);

    /// <summary>Tells the host that the first frame of the scene is shown.</summary>
    public void GetGameInfo() => AndroidInterface.Call("getGameInfo", "");

    /// <summary>
    /// Relays a request through the host. The two listeners become the only ones of
    /// <see cref="onHttpRequest"/> and <see cref="onSaveFail"/>; the answer reaches them alone.
    /// Goes to the avatar host when the map host is absent.
    /// </summary>
    public void MakeHttpRequest(string path, int requestType, string paramStr, Action<string> onReceive, Action<string> onFail)
    {
        onSaveFail.Set(onFail);
        onHttpRequest.Set(onReceive);
        var request = new HTTPRequest { path = path ?? "", requestType = requestType, paramStr = paramStr ?? "" };
        bool toAvatar = AndroidInterface.GetObject() == null;
        QueueHttp(request, toAvatar);
    }

    /// <summary>
    /// Relays the caller's request to the map host; the answer goes to the listeners in place now.
    /// The record is sent with an identifier of its own (the caller's, unless another request still holds it).
    /// </summary>
    public void MakeHttpRequest(HTTPRequest request) => QueueHttp(new HTTPRequest
    {
        path = request.path ?? "",
        requestType = request.requestType,
        paramStr = request.paramStr ?? "",
        identifier = request.identifier ?? "",
        headerStr = request.headerStr ?? "",
    }, false);

    public void UploadImage(string imgName) => QueueUpload("image", "uploadImage", imgName, onImageUpload, false);

    /// <summary>Hands the host a file name inside the data directory to upload.</summary>
    public void UploadJson(string jsonName) => QueueUpload("json", "uploadJson", jsonName, onJsonUploaded, false);

    public void UpdateSocialState(int state) =>
        AndroidInterface.Call(updateSocialState, FlatJson.ToJson(new UpdateSocialState { freshState = state }));

    public void OpenNativeShareParams(string imgName) => AndroidInterface.Call(openNativeShareDialog, imgName);

    public void Quit() => AndroidInterface.Call("exit", "");

    public void JumpToMaterialPublish(string data) => AndroidInterface.Call("uploadMaterial", data);

    public void JumpToMaterialMall() => AndroidInterface.Call("openMaterialsStore", "");

    public void PlayMusic(string musicUrl) => AndroidInterface.Call("playMusic", musicUrl);

    public void StopMusic() => AndroidInterface.Call("stopMusic", "");

    public void OpenNativePage(string data) => AndroidInterface.Call(openNativePage, data);

    public void OpenNativeSettingsPage()
    {
        AndroidInterface.Call(openNativeSettingsPage, "");
        Seams.Get<IMicPermissionListener>()?.OnSettingsPageOpened();
    }

    /// <summary>"0" asks for the microphone.</summary>
    public void RequestNativePermission(string permissionType) => AndroidInterface.Call(requestNativePermission, permissionType);

    public void GotoUploadMusicView(Action<string> callBack, Action<string>? onFail = null)
    {
        onCompleteGetMusicInfo.Set(callBack);
        CallExpectingAnswer(false, "gotoUploadMusicView", "", onFail);
    }

    public void GotoMusicWebView(string musicUrl) => AndroidInterface.Call("gotoMusicWebView", musicUrl);

    /// <summary>Opens the host keyboard; the typed text comes back on the reply key "showKeyboard".</summary>
    public void ShowKeyboard(string info, Action<string>? onFail = null) => CallExpectingAnswer(false, showKeyboard, info, onFail, showKeyboard);

    public void SkipNative(int skipType, Action<string>? onFail = null) =>
        CallExpectingAnswer(false, portalKey, skipType.ToString(System.Globalization.CultureInfo.InvariantCulture), onFail, portalKey);

    public void OpenShareRoomDialog(ShareRoomDialogReq request) => AndroidInterface.Call(openShareRoomDialog, FlatJson.ToJson(request));

    public void GetGlobalConfigInfo() => AndroidInterface.Call(getGlobalConfigInfo, "");

    // ---- game to avatar host ----

    public void GetGameInfoRole() => AndroidInterface.RoleCall("getGameInfo", "");

    public void GetPeopleImage(Action<string>? onFail = null) => CallExpectingAnswer(true, getPeopleImage, "", onFail, getPeopleImage);

    public void GetEngineEntryRole(Action<string>? onFail = null) => CallExpectingAnswer(true, getEngineEntry, "", onFail, getEngineEntry);

    public void GetGameJsonRole(Action<string>? onFail = null) => CallExpectingAnswer(true, "getGameJson", "", onFail);

    public void UploadRoleImage(string imgName) => QueueUpload("image", "uploadImage", imgName, onImageUpload, true);

    public void OpenNativeSharProfile(string imgName) => AndroidInterface.RoleCall(openNativeShareDialog, imgName);

    public void FinishOrbixHeadUrlSetup(string bean) => AndroidInterface.RoleCall("finishOrbixHeadUrlSetup", bean);

    public void QuitRole() => AndroidInterface.RoleCall("exit", "");

    public void OpenNativePageRole(string data) => AndroidInterface.RoleCall(openNativePage, data);

    public void SaveImageUrlToLocal(string msg) => AndroidInterface.RoleCall(saveImageUrlToLocal, msg);

    // ---- host to game ----

    public void ReceiveMessageFromClient(string msg)
    {
        bool parsed = FlatJson.TryFromJson<ClientResponse>(msg, out var reply, out var error);
        // Replies carry chat and search texts and profiles: the whole text is for debug logging only.
        if (Logger.IsDebug || !parsed) EngineLog.Debug(EngineLog.Level.Error, "ReceiveMessageFromClient msg=" + (Logger.IsDebug ? msg : $"({(msg ?? "").Length} chars)"));
        else EngineLog.Debug(EngineLog.Level.Error, $"ReceiveMessageFromClient msg=funcName {reply.funcName}, isSuccess {reply.isSuccess}, data {reply.data.Length} chars");
        if (!parsed)
        {
            EngineLog.Warning("ReceiveMessageFromClient: reply does not parse (" + error + "); ignored");
            return;
        }
        string key = reply.funcName ?? "";
        Action<string>? onFail = null;
        bool answersCall = KeysAnsweringCalls.Contains(key);
        if (answersCall && !openKeyedCalls.Remove(key, out onFail))
        {
            EngineLog.Warning($"host bridge: keyed reply \"{key}\" answers no open call (a second or late reply); dropped");
            return;
        }
        if (reply.isSuccess == 1)
        {
            if (onClientRespose.TryGetValue(key, out var callback))
            {
                try { callback(reply.data ?? ""); }
                catch (Exception e) { EngineLog.Exception("keyed reply " + key, e); }
            }
            return;
        }
        // A failure belongs to the call that asked on this key, never to whoever asked something else last.
        string text = string.IsNullOrEmpty(reply.data) ? RequestFailed : reply.data;
        if (onFail != null) HostEvent.InvokeAll([onFail], text);
        else EngineLog.Warning(answersCall
            ? $"host bridge: {key} failed and its caller listens for no failure"
            : $"host bridge: failed keyed reply \"{key}\" belongs to no call; dropped");
    }

    public void GetGameInfoReceive(string msg) { }

    public void GetGameJsonReceive(string msg) => onGetGameJson.Invoke(msg ?? "");

    public void HttpRequestReceiveSuccess(string msg)
    {
        var answer = HostAnswer.Read(msg);
        httpLine.Complete("http", true, msg ?? "", answer.Identifier, answer.NameUnreadable);
    }

    public void HttpRequestReceiveFail(string msg)
    {
        var answer = HostAnswer.Read(msg);
        if (!string.IsNullOrEmpty(msg) && !answer.IsRecord) EngineLog.Warning("HttpRequestReceiveFail: host text is no answer record");
        string text = string.IsNullOrEmpty(answer.Data) ? RequestFailed : answer.Data;
        httpLine.Complete("http", false, text, answer.Identifier, answer.NameUnreadable);
    }

    public void UploadImageReceiveSuccess(string msg) => CompleteUpload("image", true, msg);

    public void UploadImageReceiveFail(string msg) => CompleteUpload("image", false, msg);

    public void OpenNativeShareDialogSuccess(string msg) => onOpenNativeShareDialog.Invoke(msg ?? "");

    public void OpenNativeShareDialogFail(string msg) { }

    public void UploadJsonReceiveSuccess(string msg) => CompleteUpload("json", true, msg);

    public void UploadJsonReceiveFail(string msg) => CompleteUpload("json", false, msg);

    public void MaterialPublishSuccess(string msg) => onMaterialUpload.Invoke("成功");

    public void MaterialPublishFail(string msg) { }

    public void CompleteGetMusicInfo(string msg) => onCompleteGetMusicInfo.Invoke(msg ?? "");

    public void PermissionResponse(string msg)
    {
        var bean = ReadGeneral<PermissionBean>(msg, "PermissionResponse");
        if (bean == null || bean.permissionType != "0") return;
        Seams.Get<IMicPermissionListener>()?.OnMicPermission(bean.grantType);
    }

    public void UpdateDataAction(string msg)
    {
        Logger.Log("ZUB:  UpdateDataAction ");
        var update = ReadGeneral<UpdateDataParam>(msg, "UpdateDataAction");
        if (update == null) return;
        if (update.updateType == 0)
        {
            var head = ReadGeneral<UpdateHeadBean>(update.param, "UpdateDataAction head");
            if (head != null) Seams.Get<IHeadPictureListener>()?.OnHeadUrlUpdated(head.headUrl ?? "");
        }
        else if (update.updateType == 1)
        {
            Logger.Log("ZUB:  UpdateDataAction  1");
            Seams.Get<ITypingListener>()?.OnTypingEnded();
        }
    }

    // ---- helpers ----

    private void QueueHttp(HTTPRequest request, bool toAvatar)
    {
        if (request.identifier.Length == 0 || httpLine.IsReserved(request.identifier))
            request.identifier = Guid.NewGuid().ToString("N");
        httpLine.Enqueue(new HostRequestLine.Request
        {
            Kind = "http",
            Method = "httpRequest",
            Argument = FlatJson.ToJson(request),
            Identifier = request.identifier,
            ToAvatarHost = toAvatar,
            OnSuccess = onHttpRequest.Snapshot(),
            OnFail = onSaveFail.Snapshot(),
        });
    }

    /// <summary>
    /// An upload answer is the uploaded file's address, or the host's answer record naming the file it
    /// was given with the address as its data. An address that ends with the name of a file handed over
    /// names that upload too. A failure's own text is never shown.
    /// </summary>
    private void CompleteUpload(string kind, bool success, string? msg)
    {
        var answer = HostAnswer.Read(msg);
        string text = !success ? RequestFailed : answer.Named ? answer.Data ?? "" : msg ?? "";
        string identifier = answer.Named ? answer.Identifier : success ? uploadLine.NamedByAddress(text) : "";
        uploadLine.Complete(kind, success, text, identifier, answer.NameUnreadable);
    }

    private void QueueUpload(string kind, string method, string argument, HostEvent success, bool toAvatar) => uploadLine.Enqueue(new HostRequestLine.Request
    {
        Kind = kind,
        Method = method,
        Argument = argument ?? "",
        Identifier = UploadedFile(kind, argument),
        ToAvatarHost = toAvatar,
        OnSuccess = success.Snapshot(),
        OnFail = onSaveFail.Snapshot(),
    });

    /// <summary>
    /// An upload is named by the file it hands over (the picture's full path, the document's name): the
    /// host's arguments leave no room for another name, and a host can echo the file it was given.
    /// </summary>
    private static string UploadedFile(string kind, string? argument)
    {
        if (string.IsNullOrEmpty(argument)) return "";
        if (kind != "image") return argument;
        try { return JsonConvert.DeserializeObject<UpLoadImg>(argument)?.fullPath ?? ""; }
        catch (JsonException) { return ""; }
    }

    /// <summary>
    /// A call whose answer comes back on its own channel. When the host cannot be reached, only the
    /// call's own failure listener hears of it (in a later frame); the relayed requests' listeners never do.
    /// </summary>
    private void CallExpectingAnswer(bool avatar, string method, string argument, Action<string>? onFail, string? replyKey = null)
    {
        bool hadOpen = false;
        Action<string>? earlier = null;
        if (replyKey != null)
        {
            hadOpen = openKeyedCalls.TryGetValue(replyKey, out earlier);
            openKeyedCalls[replyKey] = onFail;
        }
        bool sent = avatar ? AndroidInterface.RoleCall(method, argument) : AndroidInterface.Call(method, argument);
        if (sent) return;
        // A call the host never got is owed no reply; an earlier one that did reach it still is.
        if (replyKey != null)
        {
            if (hadOpen) openKeyedCalls[replyKey] = earlier;
            else openKeyedCalls.Remove(replyKey);
        }
        if (onFail != null) deferredFailures.Add((GameTime.frameCount, onFail));
        else EngineLog.Warning($"host bridge: {method} could not reach the host and nobody listens for its failure");
    }

    /// <summary>Reads a general-JSON host text; null (and a log line) when it does not parse.</summary>
    internal static T? ReadGeneral<T>(string? text, string what) where T : class
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            EngineLog.Warning(what + ": empty host text; ignored");
            return null;
        }
        try
        {
            var value = JsonConvert.DeserializeObject<T>(text);
            if (value == null) EngineLog.Warning(what + ": host text holds no record; ignored");
            return value;
        }
        catch (JsonException e)
        {
            EngineLog.Warning(what + ": host text does not parse (" + e.Message + "); ignored");
            return null;
        }
    }
}
