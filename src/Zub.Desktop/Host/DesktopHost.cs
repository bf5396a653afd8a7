using System.Text;
using Newtonsoft.Json;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop;

/// <summary>
/// The desktop stand-in for the app that hosts the module: it answers every host method the module
/// calls, keeps maps, materials and avatars in its store and serves uploaded files on 127.0.0.1.
/// Started in map-host mode unless the options ask for the avatar host.
/// </summary>
public sealed class DesktopHost : IHostActivity, IAsyncDisposable
{
    /// <summary>The toast for app pages the desktop build does not have.</summary>
    public const string PageMissingToast = "桌面版没有这个页面";

    private readonly DesktopHostOptions options;
    private readonly Dictionary<string, Action<string>> methods;
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private readonly string activityClass;
    private string mapId = "";
    private long gameId;
    private string jsonUrl = "";
    private string pngUrl = "";
    private readonly string dataDir;

    public DesktopHost(DesktopHostOptions options)
    {
        this.options = options;
        // Fixed now: the default store lies under the app's data folder, which start-up may move.
        dataDir = options.EffectiveDataDir;
        Store = new HostStore(Path.Combine(options.EffectiveStoreDir, "host.db"));
        Relay = new HostRelayTable(Store);
        Server = new HostFileServer(Path.Combine(options.EffectiveStoreDir, "files"), Relay);
        Social = new HostSocialStore(Store);
        new HostSocialService(Social, Store, Server, options.uid).Register(Relay);
        Avatars = new HostAvatarService(Store, Server, options.uid, options.nick);
        Avatars.Register(Relay);
        Speech = new HostSpeechService(HostSpeechService.LoadOrCreateKeys(Path.Combine(options.EffectiveStoreDir, "tts-keys.json")));
        Relay.DocumentOf = url => Server.FileOfAddress(url) is { } file ? File.ReadAllText(file) : null;
        Voice = new HostVoiceRelay(options);
        Recognition = new HostRecognitionService(SphinxModel.Find(SphinxModel.DefaultRoot)) { HeardLanguage = options.speechLanguage };
        Rooms = new RoomSessionService(Store, options.roomPort, options.startRoomService, options.uid, options.roomKey, options.roomHost) { Voice = Voice };
        Rooms.Register(Relay);
        Materials = new HostMaterialStore(Store, Server);
        Materials.Register(Relay);
        Keyboard = new KeyboardPrompt(KeyboardSubmitted, KeyboardClosed);
        Chooser = new MapChooser(Store, Server.CurrentAddress, t => PageMissing("skipNative", t));
        activityClass = options.avatarHost ? AndroidInterface.AndroidClassPaht3 : AndroidInterface.androidClassPath2;
        methods = new Dictionary<string, Action<string>>(StringComparer.Ordinal)
        {
            ["getGameJson"] = _ =>
            {
                EngineLog.Info($"desktop host: getGameJson answered with map \"{mapId}\" (game {gameId}) at {(jsonUrl.Length > 0 ? jsonUrl : "no document: a new map")}");
                Answer("GetGameJsonReceive", GameRecordJson());
                // The app pushes its global configuration unasked once the module has its record.
                PushGlobalConfig();
            },
            ["getGameInfo"] = _ => EngineLog.Info("desktop host: the module shows its first frame"),
            ["getEngineEntry"] = _ => Reply(MobileInterface.getEngineEntry, JsonConvert.SerializeObject(new EngineEntry { entryType = options.entry })),
            ["getPeopleImage"] = _ => Reply(MobileInterface.getPeopleImage, PeopleImageJson()),
            ["getGlobalConfigInfo"] = _ => PushGlobalConfig(),
            ["httpRequest"] = RelayRequest,
            ["uploadImage"] = UploadImage,
            ["uploadJson"] = UploadJson,
            ["uploadMaterial"] = PublishMaterial,
            ["showKeyboard"] = ShowKeyboard,
            ["exit"] = _ => { EngineLog.Info("desktop host: the module asked to exit"); App.Quit(); },
            ["updateSocialState"] = t => EngineLog.Debug(EngineLog.Level.Info, "desktop host: social state " + t),
            ["playMusic"] = PlayMusic,
            ["stopMusic"] = _ => StopMusic(),
            ["requestNativePermission"] = t => Answer("PermissionResponse", JsonConvert.SerializeObject(new PermissionBean { permissionType = t, grantType = 1 })),
            ["openNativePage"] = t => PageMissing("openNativePage", t),
            ["openMaterialsStore"] = t => PageMissing("openMaterialsStore", t),
            ["openNativeShareDialog"] = t => PageMissing("openNativeShareDialog", t),
            ["openShareRoomDialog"] = t => PageMissing("openShareRoomDialog", t),
            ["openNativeSettingsPage"] = t => PageMissing("openNativeSettingsPage", t),
            ["gotoUploadMusicView"] = _ => PickMusic(),
            ["gotoMusicWebView"] = t => PageMissing("gotoMusicWebView", t),
            ["skipNative"] = t => Chooser.Open(t),
            // The avatar flow ends here: the app takes the picture's address and closes the module.
            ["finishOrbixHeadUrlSetup"] = t => { EngineLog.Info("desktop host: the avatar flow is finished " + t); App.Quit(); },
            ["saveImageUrlToLocal"] = t => PageMissing("saveImageUrlToLocal", t),
        };
    }

    public HostStore Store { get; }
    public HostRelayTable Relay { get; }
    public RoomSessionService Rooms { get; }
    public HostVoiceRelay Voice { get; }
    public HostFileServer Server { get; }
    public HostSocialStore Social { get; }
    public HostAvatarService Avatars { get; }
    public HostMaterialStore Materials { get; }
    public HostSpeechService Speech { get; }
    public HostRecognitionService Recognition { get; }
    public KeyboardPrompt Keyboard { get; }
    public MapChooser Chooser { get; }
    public DesktopHostOptions Options => options;

    /// <summary>Where the map document handed to the module is served; empty for a new map.</summary>
    public string DocumentAddress => jsonUrl;

    /// <summary>Where the module puts the files it hands over.</summary>
    public string DataDir => dataDir;

    /// <summary>Shows a short message in the game; set once the game's toaster is up.</summary>
    public static Action<string> Toast { get; set; } = text =>
    {
        EngineLog.Info("desktop host toast: " + text);
        Toaster.Toast(text);
    };

    /// <summary>Starts the server, prepares the map to hand over and makes the host activity present.</summary>
    public async Task StartAsync()
    {
        Directory.CreateDirectory(DataDir);
        // A run given its own folders keeps the module's files (downloaded bundles among them) there too.
        if (options.dataDir.Length > 0 || options.storeDir.Length > 0)
            App.persistentDataPath = DataDir.TrimEnd(Path.DirectorySeparatorChar);
        await Server.StartAsync(options.port);
        await Speech.StartAsync();
        // The module speaks through this service unless the user's own settings name another one.
        if (!TtsSettings.Current.IsComplete) TtsSettings.Use(Speech.ClientSettings);
        HostSampleMaps.Register(Store, Server, Path.Combine(Resources.contentRoot, "maps"));
        Materials.SeedIfEmpty();
        PrepareMap();
        HostActivities.Register(activityClass, this);
        // Map scenes get the room client over the network engine; sessions point at the local room service.
        Seams.Register<IRoomClientFactory>(new OnlineRoomFactory());
        await Recognition.StartAsync();
        Voice.Recognition = Recognition.Address;
        Voice.RegisterClient();
        EngineLog.Info($"desktop host: {(options.avatarHost ? "avatar" : "map")} host at {Server.BaseUrl}, data in {DataDir}");
    }

    public async ValueTask DisposeAsync()
    {
        if (ReferenceEquals(HostActivities.GetInstance(activityClass), this)) HostActivities.Unregister(activityClass);
        await Server.DisposeAsync();
        await Rooms.DisposeAsync();
        Voice.Dispose();
        await Speech.DisposeAsync();
        await Recognition.DisposeAsync();
        http.Dispose();
        Store.Dispose();
    }

    public void Call(string method, string argument)
    {
        if (!methods.TryGetValue(method, out var handler))
            throw new MissingMethodException($"the desktop host has no method {method}");
        handler(argument ?? "");
    }

    /// <summary>The host methods the desktop host answers.</summary>
    public IEnumerable<string> Methods => methods.Keys;

    // ---- the game record ----

    private void PrepareMap()
    {
        string owner = options.EffectiveOwner;
        string doc = options.mapDocument;
        if (!string.IsNullOrEmpty(options.mapId) || !string.IsNullOrEmpty(doc))
        {
            string id = !string.IsNullOrEmpty(options.mapId) ? options.mapId : "local-" + ShortHash(Path.GetFullPath(doc));
            var row = Store.EnsureMap(id, owner, options.mapName, options.mapType, options.published ? 1 : 0);
            mapId = row.MapId;
            gameId = row.GameId;
            pngUrl = Server.CurrentAddress(row.PngUrl);
            // A map saved in an earlier run opens as saved, from the document kept with its record.
            string stored = StoredDocument(row);
            if (stored.Length > 0)
            {
                jsonUrl = stored;
                EngineLog.Info($"desktop host: map {mapId} opens as last saved");
                return;
            }
            jsonUrl = string.IsNullOrEmpty(doc) ? Server.CurrentAddress(row.JsonUrl)
                : doc.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || doc.StartsWith("https://", StringComparison.OrdinalIgnoreCase) ? doc
                : Server.PublishAs(doc, "doc-" + ShortHash(mapId) + ".json");
            // Nothing to download: the module opens it as a new map, and its first save fills this record.
            if (string.IsNullOrEmpty(jsonUrl)) EngineLog.Info($"desktop host: map {mapId} has no document yet and opens as a new map");
        }
        else
        {
            // A new map: no map id yet (its first save gives one), but a game id so saves go out.
            gameId = Store.CreateMap(owner, options.mapName, options.mapType);
        }
    }

    /// <summary>The saved document of a map, served under the map's own name; empty when it was never saved.</summary>
    private string StoredDocument(HostStore.MapRow row)
    {
        if (row.Document.Length == 0) return "";
        return Server.PublishBytes(Encoding.UTF8.GetBytes(row.Document), "saved-" + ShortHash(row.MapId) + ".json");
    }

    /// <summary>The game record the module asks for with "getGameJson".</summary>
    public string GameRecordJson()
    {
        var record = new GetGameJson
        {
            onLineDataInfo = new OnLineDataInfo { roomMode = options.roomMode },
            musicInfo = new OrbixMusicInfo(),
            orbixImage = StoredAvatar(),
            ugcMapDataInfo = new GameInfo
            {
                myUid = options.uid,
                isPublish = options.published ? 1 : 0,
                // The module downloads the document of every map with an id; one without a document is new to it.
                DIYMapId = jsonUrl.Length > 0 ? mapId : "",
                jsonUrl = jsonUrl,
                mapName = options.mapName,
                ownerUid = options.EffectiveOwner,
                pngUrl = pngUrl,
                gameId = (int)gameId,
                mapType = options.mapType,
                renderList = [],
            },
            configInfo = new OrbixConfigInfo
            {
                appVersion = "desktop",
                dataDir = DataDir,
                gpuInstance = 1,
                environment = options.environment,
            },
        };
        return JsonConvert.SerializeObject(record);
    }

    // A profile that never made an avatar plays in the first one the avatar scene would have drawn for it.
    private SyncPlayerInfo StoredAvatar()
    {
        var a = Store.GetAvatar(options.uid, Avatars.Nick);
        if (string.IsNullOrEmpty(a.imageJson)) a.imageJson = AvatarDefaults.ForProfile(a.uid, a.gender);
        return a;
    }

    private string PeopleImageJson()
    {
        var a = Store.GetAvatar(options.uid, Avatars.Nick);
        return JsonConvert.SerializeObject(new PeopleImage
        {
            uid = a.uid, imageJson = a.imageJson, gender = a.gender, nick = a.nick, headUrl = a.headUrl,
            initialized = a.initialized.ToString(System.Globalization.CultureInfo.InvariantCulture), startType = 0,
        });
    }

    private void PushGlobalConfig() =>
        Reply(MobileInterface.getGlobalConfigInfo, JsonConvert.SerializeObject(new GlobalConfig { configInfo = new GlobalConfigInfo() }));

    // ---- relayed requests ----

    private void RelayRequest(string text)
    {
        if (!FlatJson.TryFromJson<HTTPRequest>(text, out var request, out var error))
        {
            EngineLog.Warning("desktop host: relayed request does not parse: " + error);
            Answer("HttpRequestReceiveFail", FlatJson.ToJson(new HttpResponse { data = "请求无法解析" }));
            return;
        }
        // Performed off the main thread like the app's own network calls; the answer is queued for the bridge.
        _ = Task.Run(async () =>
        {
            try
            {
                string path = request.path.TrimStart('/');
                using var content = new StringContent(text, Encoding.UTF8, "application/json");
                using var response = await http.PostAsync(Server.BaseUrl + "/relay/" + path, content);
                string body = await response.Content.ReadAsStringAsync();
                Answer(response.IsSuccessStatusCode ? "HttpRequestReceiveSuccess" : "HttpRequestReceiveFail", body);
            }
            catch (Exception e)
            {
                EngineLog.Warning($"desktop host: relayed request {request.path} failed: {e.Message}");
                Answer("HttpRequestReceiveFail", FlatJson.ToJson(new HttpResponse { identifier = request.identifier, data = "网络连接失败" }));
            }
        });
    }

    // ---- uploads ----

    private void UploadImage(string text)
    {
        UpLoadImg? img = null;
        try { img = JsonConvert.DeserializeObject<UpLoadImg>(text); }
        catch (JsonException e) { EngineLog.Warning("desktop host: uploadImage text does not parse: " + e.Message); }
        string? path = img == null ? null : InDataDir(img.fullPath, absolute: true);
        if (path == null || !File.Exists(path))
        {
            EngineLog.Warning("desktop host: uploadImage refused: " + (img?.fullPath ?? text));
            Answer("UploadImageReceiveFail", "");
            return;
        }
        Answer("UploadImageReceiveSuccess", Server.Publish(path, Path.GetFileName(path)));
    }

    private void UploadJson(string name)
    {
        string? path = InDataDir(name, absolute: false);
        if (path == null || !File.Exists(path))
        {
            EngineLog.Warning("desktop host: uploadJson refused: " + name);
            Answer("UploadJsonReceiveFail", "");
            return;
        }
        Answer("UploadJsonReceiveSuccess", Server.Publish(path, name));
    }

    private void PublishMaterial(string text)
    {
        if (!FlatJson.TryFromJson<DIYMapDetail>(text, out var detail, out var error))
        {
            EngineLog.Warning("desktop host: uploadMaterial text does not parse: " + error);
            Answer("MaterialPublishFail", "");
            return;
        }
        string? json = InDataDir(detail.jsonUrl, absolute: true);
        string? png = InDataDir(detail.pngUrl, absolute: true);
        if (json == null || !File.Exists(json))
        {
            EngineLog.Warning("desktop host: uploadMaterial without its document: " + detail.jsonUrl);
            Answer("MaterialPublishFail", "");
            return;
        }
        Answer(Materials.Publish(detail, json, png, text) != null ? "MaterialPublishSuccess" : "MaterialPublishFail", "");
    }

    /// <summary>
    /// The file a host call names, only when it lies inside the data directory: a file name of the
    /// directory itself, or (for paths) any file below it.
    /// </summary>
    internal string? InDataDir(string? value, bool absolute)
    {
        if (string.IsNullOrEmpty(value) || value.IndexOf('\0') >= 0) return null;
        if (!absolute && (value.Contains("..") || value.IndexOfAny(['/', '\\', ':']) >= 0)) return null;
        string root = Path.GetFullPath(DataDir);
        string full;
        try { full = Path.GetFullPath(absolute ? value : Path.Combine(root, value)); }
        catch (Exception) { return null; }
        if (!full.StartsWith(root, StringComparison.Ordinal) || full.Length <= root.Length) return null;
        // A link in the data directory that leads out of it would hand over a file from elsewhere.
        return RealPath.Inside(root, full);
    }

    // ---- the music library ----

    /// <summary>The author the desktop's library names on its tracks.</summary>
    public const string MusicAuthor = "桌面版";

    private int musicPicks;
    private int musicVoice;

    /// <summary>
    /// The desktop's music library is the game's built-in loops: each visit to the picker hands over
    /// the next one in the music panel's order, served as a sound file from the host's own server.
    /// </summary>
    private void PickMusic()
    {
        var tracks = GameConfig.bgmPanelList.Where(t => t.Key != 0).ToList();
        var (id, name) = tracks[musicPicks++ % tracks.Count];
        var clip = GameSounds.Current.MusicTrack(id);
        if (clip == null)
        {
            Answer("CompleteGetMusicInfo", "");
            return;
        }
        string url = Server.PublishBytes(clip.ToWav(), "music-" + id + ".wav");
        EngineLog.Info($"desktop host: the music picker hands over \"{name}\"");
        Answer("CompleteGetMusicInfo", JsonConvert.SerializeObject(new MapBGMusicInfo { musicName = name, musicAuthor = MusicAuthor, musicUrl = url }));
    }

    /// <summary>Plays a linked track of the host's own library, looping, until "stopMusic".</summary>
    private void PlayMusic(string url)
    {
        StopMusic();
        var file = BGMusicController.IsWebAddress(url) ? Server.FileOfAddress(url) : null;
        if (file == null)
        {
            EngineLog.Info("desktop host: only tracks of the desktop's own library are played: " + url);
            return;
        }
        var clip = AudioClip.FromWav(Path.GetFileName(file), File.ReadAllBytes(file));
        if (clip == null)
        {
            EngineLog.Warning("desktop host: the linked track is not a sound file this host plays: " + url);
            return;
        }
        musicVoice = AudioSystem.Current.Play(clip, 0.6f, loop: true);
    }

    private void StopMusic()
    {
        if (musicVoice != 0) AudioSystem.Current.Backend.Stop(musicVoice);
        musicVoice = 0;
    }

    /// <summary>True while a linked track plays.</summary>
    public bool IsPlayingMusic => musicVoice != 0 && AudioSystem.Current.Backend.IsPlaying(musicVoice);

    // ---- keyboard and pages ----

    private void ShowKeyboard(string text)
    {
        if (!FlatJson.TryFromJson<KeyBoardInfo>(text, out var info, out var error))
        {
            EngineLog.Warning("desktop host: showKeyboard text does not parse: " + error);
            info = new KeyBoardInfo();
        }
        Keyboard.Open(info);
    }

    private void KeyboardSubmitted(string text) => Reply(MobileInterface.showKeyboard, text);

    // The app tells the module that its keyboard is gone, which ends the typing state in a room.
    private void KeyboardClosed() =>
        Answer("UpdateDataAction", JsonConvert.SerializeObject(new UpdateDataParam { updateType = 1 }));

    private void PageMissing(string method, string text)
    {
        EngineLog.Info($"desktop host: {method} opens an app page that the desktop build does not have ({text.Length} chars)");
        Toast(PageMissingToast);
    }

    // ---- answers ----

    private static void Answer(string bridgeMethod, string text) =>
        HostMessages.Send(MobileInterface.BridgeObjectName, bridgeMethod, text);

    private static void Reply(string key, string data) =>
        Answer("ReceiveMessageFromClient", FlatJson.ToJson(new ClientResponse { isSuccess = 1, data = data, funcName = key }));

    private static string ShortHash(string s) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(s)))[..10].ToLowerInvariant();
}
