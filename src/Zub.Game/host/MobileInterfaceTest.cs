using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Developer harness: a bridge that answers the load workflow with fake data, for running the map
/// scene without the host app. Nothing in the shipping game creates it.
/// </summary>
public sealed class MobileInterfaceTest : MobileInterface
{
    private static MobileInterfaceTest? inst
    {
        get => WorldSlot<MobileInterfaceTest, MobileInterfaceTest>.Current.Value;
        set => WorldSlot<MobileInterfaceTest, MobileInterfaceTest>.Current.Value = value;
    }

    /// <summary>Materials "published" during this run.</summary>
    public readonly List<DIYMapDetail> details = new();

    /// <summary>Points the saved files at the local saving folder and returns the harness bridge.</summary>
    public static MobileInterfaceTest? Inst
    {
        get
        {
            MobileSaver.dataDir = PathManager.dataPath + "/ObsoleteResources/LocalSaving/";
            return inst;
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        inst = this;
    }

    public new void GetGameInfo() => Toaster.Toast("start");

    public new void GetGameJson(Action<string>? onFail = null) =>
        onGetGameJson.Invoke(FlatJson.ToJson(new GameInfo { myUid = "myuid", DIYMapId = "somethgn", ownerUid = "myuid" }));

    public new void MakeHttpRequest(HTTPRequest request)
    {
        FlatJson.TryFromJson<ListingCookie>(request.paramStr, out var asked, out _);
        var list = new MapListFake
        {
            ugcMapInfo = MakeFakeDetail(),
            cookie = "cookie",
            isEnd = string.IsNullOrEmpty(asked.cookie) ? 0 : 1,
        };
        onHttpRequest.Invoke(FlatJson.ToJson(new HttpResponse { isSuccess = 1, data = FlatJson.ToJson(list) }));
    }

    /// <summary>One record per material document in the data directory's material folder, with the picture at the same place among the pictures.</summary>
    public DIYMapDetail[] MakeFakeDetail()
    {
        string folder = Path.Combine(MobileSaver.dataDir, "material");
        if (!Directory.Exists(folder)) return [];
        var jsons = Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        var pictures = Directory.GetFiles(folder).Where(f => f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => f, StringComparer.Ordinal).ToArray();
        var random = new Random();
        return jsons.Select((json, i) => new DIYMapDetail
        {
            DIYMapId = "somethgn" + random.Next(0, 100),
            jsonUrl = json,
            pngUrl = i < pictures.Length ? pictures[i] : "",
        }).ToArray();
    }

    public new void UploadImage(string img) => onImageUpload.Invoke("fake/image/url/" + img);

    public new void UploadJson(string json) => onJsonUploaded.Invoke("fake/image/url/" + json);

    public new void JumpToMaterialPublish(string data)
    {
        EngineLog.Info(data);
        if (FlatJson.TryFromJson<DIYMapDetail>(data, out var detail, out var error)) details.Add(detail);
        else EngineLog.Warning("MobileInterfaceTest: material record does not parse: " + error);
        MaterialPublishSuccess("");
    }

    public new void JumpToMaterialMall() => EngineLog.Info("to store");

    public new void Quit() => App.Quit();

    /// <summary>The one field of a store listing request that the fake answer looks at.</summary>
    private sealed class ListingCookie
    {
        public string cookie = "";
    }

    /// <summary>The fake store listing.</summary>
    private sealed class MapListFake
    {
        public DIYMapDetail[] ugcMapInfo = [];
        public string cookie = "";
        public int isEnd;
        public string redPoint = "";
        public string hashtag = "";
    }
}
