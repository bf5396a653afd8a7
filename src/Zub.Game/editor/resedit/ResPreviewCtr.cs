using System.Numerics;
using Newtonsoft.Json.Linq;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The resource preview scene's controller: asks the avatar host for the game record, downloads the
/// material document it names, builds the material at the world origin and tells the host the scene
/// is shown. The player orbits and zooms; buy and back both hand the view back to the host. Nothing
/// is edited, saved or played online here.
/// </summary>
public sealed class ResPreviewCtr : Component
{
    public const string DownloadFailedLog = "解析JSON失败：";

    public static ResPreviewCtr? Instance
    {
        get => WorldSlot<ResPreviewCtr, ResPreviewCtr>.Current.Value;
        private set => WorldSlot<ResPreviewCtr, ResPreviewCtr>.Current.Value = value;
    }

    private FollowCamera? ct;
    public Button? backBtn;
    public Button? buyBtn;
    public InputHandler? handler;
    public InputReceiver? inputReceiver;
    public RotationLimiter limiter = new();
    public SavingParser? parser;
    public FollowCamera? mainVirCam;

    /// <summary>The follow body whose offset places the camera behind the pivot.</summary>
    public FollowCamera? Ct => ct ??= mainVirCam;

    /// <summary>The material built last, while it stands.</summary>
    public GameObject? Built { get; private set; }

    protected override void OnCreate()
    {
        Instance = this;
        parser = new SavingParser();
        InitConfigData();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The item table, keyed by item id.</summary>
    public void InitConfigData() => LibraryController.LoadItemTable();

    protected override void OnStart()
    {
        buyBtn?.onClick.AddListener(OnBuyBtnClick);
        backBtn?.onClick.AddListener(OnBackBtnClick);
        inputReceiver?.GetPreViewHandler(GetHandler());
        GetResJson();
    }

    public InputHandler GetHandler() => new PreviewHandler(this);

    public void GetResJson()
    {
        var bridge = MobileInterface.Instance;
        if (bridge == null) return;
        bridge.onGetGameJson.Set(OnGetGameJsonRes);
        bridge.GetGameJsonRole();
    }

    public void OnGetGameJsonRes(string infoJson)
    {
        if (!FlatJson.TryFromJson<GetGameJson>(infoJson, out var record, out var error) || record?.ugcMapDataInfo is not { } info)
        {
            EngineLog.Error("ResPreviewCtr: the game record does not parse: " + (error ?? "no map record"));
            return;
        }
        RemoteGetter.Get(info.jsonUrl, OnGetJsonSuccess, OnGetJsonFail);
    }

    public void OnGetJsonSuccess(string json) => BuildFromJson(json);

    public void OnGetJsonFail(string data) => EngineLog.Error(DownloadFailedLog + data);

    /// <summary>
    /// Builds the material from its document on a cleared stage and stands it at the origin; true
    /// when it was built. A document that does not parse or build leaves the stage as it was and
    /// the host is not told that anything is shown.
    /// </summary>
    public bool BuildFromJson(string json)
    {
        try { JToken.Parse(json); }
        catch (Exception e)
        {
            EngineLog.Error("ResPreviewCtr: the material document does not parse: " + e.Message);
            return false;
        }
        GameUtils.GetStage()?.Clear();
        Built = (parser ??= new SavingParser()).BuildPrefabFromData(json);
        if (Built == null)
        {
            EngineLog.Error("ResPreviewCtr: the material document builds nothing");
            return false;
        }
        Built.transform.position = Vector3.Zero;
        CallShowFrame();
        return true;
    }

    public void CallShowFrame() => MobileInterface.Instance?.GetGameInfoRole();

    public void OnBuyBtnClick() => MobileInterface.Instance?.QuitRole();

    public void OnBackBtnClick() => MobileInterface.Instance?.QuitRole();
}
