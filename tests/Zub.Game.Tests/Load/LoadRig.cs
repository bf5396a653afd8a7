using System.Diagnostics;
using Newtonsoft.Json;
using Zub.Engine;
using Zub.Game.Tests.Host;

namespace Zub.Game.Tests.Load;

/// <summary>
/// The map scene as the app starts it, against a scripted host that answers like the real one
/// (game record, uploads, the save request) and a loopback server for documents and bundles.
/// </summary>
internal sealed class LoadRig : IAsyncDisposable
{
    public readonly BridgeRig Bridge;
    public readonly LoopbackFiles Files = new();
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "zub-load-" + Guid.NewGuid().ToString("N"));
    public readonly GetGameJson Record;
    /// <summary>When false, "getGameJson" goes unanswered until <see cref="SendRecord"/>.</summary>
    public bool AnswerRecord = true;
    public string? RecordText;
    private readonly string oldData = App.persistentDataPath;
    private readonly double oldTimeout = RemoteGetter.TimeoutSeconds;
    private readonly bool oldDebug = Logger.IsDebug;
    private GameController? gc;

    public LoadRig()
    {
        Bridge = new BridgeRig();
        ClassInstanceManager.Release();
        MessageHelper.Cleanup();
        BehaviorKinds.ResetOverrides();
        GameUtils.stage = null;
        GameController.inst = null;
        MobileSaver.ResetIssued();
        App.ResetQuit();
        InputReceiver.locked = false;
        Directory.CreateDirectory(Dir);
        App.persistentDataPath = Path.Combine(Dir, "persistent");
        Record = new GetGameJson
        {
            ugcMapDataInfo = new GameInfo { myUid = "me", ownerUid = "me", mapName = "m", gameId = 7, mapType = 1 },
            configInfo = new OrbixConfigInfo { dataDir = Path.Combine(Dir, "data") + Path.DirectorySeparatorChar, environment = "master" },
            onLineDataInfo = new OnLineDataInfo { roomMode = 3 },
            // The player's profile with its avatar, as the host sends it.
            orbixImage = new SyncPlayerInfo { uid = "me", nick = "me", imageJson = RoleDataText.ToJson(new RoleData()) },
        };
        Bridge.MapHost!.Answer = Answer;
    }

    public ScriptedHost Host => Bridge.MapHost!;
    public GameController Game => gc!;
    public LoadSaveController Loader => LoadSaveController.Instance!;
    public GameInfo Info => Record.ugcMapDataInfo!;

    /// <summary>The host's calls, without the ones every frame or start makes.</summary>
    public List<string> Calls => Host.Methods.Where(m => m != "getGlobalConfigInfo").ToList();

    public string? LastToast => Toaster.toaster?.textField?.text;

    private (string, string)? Answer(string method, string arg) => method switch
    {
        "getGameJson" when AnswerRecord => ("GetGameJsonReceive", RecordText ?? JsonConvert.SerializeObject(Record)),
        "uploadJson" => ("UploadJsonReceiveSuccess", "http://files/" + arg),
        "uploadImage" => ("UploadImageReceiveSuccess", "http://files/shot.png"),
        "httpRequest" => ("HttpRequestReceiveSuccess", FlatJson.ToJson(new HttpResponse { isSuccess = 1, data = FlatJson.ToJson(new SetMapResponse { DIYMapId = "m-saved" }) })),
        _ => null,
    };

    /// <summary>A rig with the player's sample map "m1" open in the editor, the calls of its opening cleared.</summary>
    public static LoadRig OwnMapInEditor()
    {
        var rig = new LoadRig();
        rig.Files.Put("/maps/small.json", Zub.Game.Tests.Map.MapScene.Content("playable_small.json"));
        rig.Info.DIYMapId = "m1";
        rig.Info.jsonUrl = rig.Files.Url("/maps/small.json");
        rig.Start();
        rig.RunUntil(() => rig.Loader.isMapReady);
        rig.Run(0.2f);
        rig.Host.Calls.Clear();
        return rig;
    }

    /// <summary>Builds the map scene; its loader asks the host for the record in the first frame.</summary>
    public void Start()
    {
        gc = Zub.Game.MapScene.Build();
        Logger.IsDebug = true;
    }

    /// <summary>Steps the scene for the given game seconds, letting real time pass for the loopback downloads.</summary>
    public void Run(float seconds, float step = 0.02f)
    {
        for (float t = 0; t < seconds; t += step)
        {
            Bridge.Loop.Step(step);
            if (step <= 0.05f) Thread.Sleep(1);
        }
    }

    /// <summary>Steps until the condition holds (downloads take real time), at most a few real seconds.</summary>
    public void RunUntil(Func<bool> done, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("the scene did not get there");
            Bridge.Loop.Step(0.02f);
            Thread.Sleep(2);
        }
    }

    /// <summary>Arguments of the host calls of one method, in order.</summary>
    public List<string> Args(string method) => Host.Calls.Where(c => c.method == method).Select(c => c.arg).ToList();

    /// <summary>The save requests sent through the host's relay.</summary>
    public List<SetMapRequest> SaveRequests() => Args("httpRequest")
        .Select(a => FlatJson.FromJson<HTTPRequest>(a))
        .Where(r => r.path == SetMapRequest.Path)
        .Select(r => FlatJson.FromJson<SetMapRequest>(r.paramStr)).ToList();

    public async ValueTask DisposeAsync()
    {
        await Files.DisposeAsync();
        Bridge.Dispose();
        ClassInstanceManager.Release();
        MessageHelper.Cleanup();
        GameUtils.stage = null;
        GameController.inst = null;
        InputReceiver.locked = false;
        App.persistentDataPath = oldData;
        RemoteGetter.TimeoutSeconds = oldTimeout;
        Logger.IsDebug = oldDebug;
        App.ResetQuit();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
