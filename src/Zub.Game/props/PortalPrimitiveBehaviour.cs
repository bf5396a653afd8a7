using Newtonsoft.Json;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The portal to another published map. Used in play, it asks the host for the target's map info,
/// downloads the target's document, builds it in place of the current map and switches to portal
/// play. Any failure on the way (no answer, an unsuccessful answer, no map record or address, a failed
/// download, a document that does not build) puts the previous map record back, takes the cover
/// down with the failure's toast and leaves the player on the map it was on.
/// </summary>
public sealed class PortalPrimitiveBehaviour : PropDataBehavior, IAttribute
{
    public PortalMapData? portalData;
    public PropTrigger? triBehaviour;
    public HighlightBehavior? hlBehaviour;

    /// <summary>The map record in place before this transfer, put back when it fails.</summary>
    private UgcMapInfoData? previousInfo;
    private bool infoReplaced;
    private bool transferring;

    public override void Init()
    {
        base.Init();
        triBehaviour = PropTrigger.Wire(this, OnEnterTrigger, OnExitTrigger);
        hlBehaviour = GetComponent<HighlightBehavior>();
    }

    public override void SetAttr(string val) => ParseAttr(val);

    public void OnEnterTrigger()
    {
        hlBehaviour?.HighLight();
        InteractButton.Show(StartTransfer, ButtonType.PortalPrimitive);
    }

    public void OnExitTrigger()
    {
        hlBehaviour?.ResetHighlight();
        InteractButton.Hide();
    }

    public void StartTransfer()
    {
        string target = portalData?.DIYMapId ?? "";
        string here = LoadSaveController.Instance?.portalDIYMapId ?? "";
        if (target.Length > 0 && target != here)
        {
            if (transferring) return;
            transferring = true;
            var ui = UIController.inst;
            if (ui != null) ui.ShowBlackScene(RequestMapInfo);
            else RequestMapInfo();
            return;
        }
        var player = GameController.inst?.PlayMode?.player;
        if (UIController.inst is { } fade) fade.GoToPos(() => player?.ReturnToPos());
        else player?.ReturnToPos();
    }

    private void RequestMapInfo()
    {
        var bridge = MobileInterface.Instance;
        if (bridge == null)
        {
            EnterNextMapFail(MobileInterface.RequestFailed);
            return;
        }
        var request = new SetPortalResponse { DIYMapId = portalData?.DIYMapId ?? "" };
        bridge.MakeHttpRequest(SetPortalResponse.Path, 0, FlatJson.ToJson(request), LoadDataSuccess, EnterNextMapFail);
    }

    /// <summary>The answer of the map-info request.</summary>
    public void LoadDataSuccess(string msg)
    {
        if (!FlatJson.TryFromJson<HttpResponse>(msg ?? "", out var response, out var error))
        {
            Logger.LogError("portal fail=the answer does not parse: " + error);
            EnterNextMapFail(MobileInterface.RequestFailed);
            return;
        }
        if (response.isSuccess != 1)
        {
            Logger.LogError("portal fail=" + response.data);
            EnterNextMapFail(string.IsNullOrEmpty(response.data) ? MobileInterface.RequestFailed : response.data);
            return;
        }
        UgcMapInfoData? info = null;
        try { info = JsonConvert.DeserializeObject<GoMapInfo>(response.data ?? "")?.ugcMapInfo; }
        catch (JsonException e) { Logger.LogError("portal fail=the map info does not parse: " + e.Message); }
        if (info == null || string.IsNullOrEmpty(info.jsonUrl))
        {
            Logger.LogError("portal fail=no map record or document address");
            EnterNextMapFail(MobileInterface.RequestFailed);
            return;
        }
        var gc = GameController.inst;
        if (gc != null)
        {
            previousInfo = gc.ugcMapInfoData;
            infoReplaced = true;
            // Stored at once: the map id, the like and follow props and the voice room read it.
            gc.ugcMapInfoData = info;
        }
        RemoteGetter.Get(info.jsonUrl, EnterNextMap, EnterNextMapFail);
    }

    /// <summary>Builds the downloaded target map; when it does not build, the map the player was on is built again.</summary>
    public void EnterNextMap(string json)
    {
        var gc = GameController.inst;
        var stage = GameUtils.GetStage();
        if (gc == null || stage == null)
        {
            EnterNextMapFail(SavingParser.BuildFailedText);
            return;
        }
        string? here = SceneParser.MapToJson();
        var stateBefore = gc.curProtalState;
        string? originalBefore = gc.OriginalMapJsonData;
        if (gc.curProtalState == PortalState.Prepare)
        {
            gc.curProtalState = PortalState.Start;
            if (gc.isGuest) gc.OriginalMapJsonData = here;
        }
        InteractButton.Hide();
        stage.Clear();
        if (!new SavingParser().ParseAndBuild(json))
        {
            gc.curProtalState = stateBefore;
            gc.OriginalMapJsonData = originalBefore;
            stage.Clear();
            if (here == null || !new SavingParser().ParseAndBuild(here))
                EngineLog.Error("PortalPrimitiveBehaviour: the map the player was on could not be built again");
            else RestartMode(gc);
            EnterNextMapFail(SavingParser.BuildFailedText);
            return;
        }
        transferring = false;
        previousInfo = null;
        infoReplaced = false;
        if (LoadSaveController.Instance is { } loader) loader.portalDIYMapId = gc.ugcMapInfoData?.DIYMapId ?? portalData?.DIYMapId ?? "";
        GameSpeakMgr.Ins?.PortalRoomChange(false);
        Seams.Get<IMapMusic>()?.StopMusicAndAmbient();
        gc.ToPortalMode();
    }

    // The map the player was on is built again: its props hear the mode again, the player stays put.
    private static void RestartMode(GameController gc) => MessageHelper.Broadcast(MessageName.ChangeMode, gc.gameMode);

    /// <summary>Ends a failed transfer: the previous record back, the cover down, the message toasted.</summary>
    public void EnterNextMapFail(string msg)
    {
        transferring = false;
        if (infoReplaced && GameController.inst is { } gc) gc.ugcMapInfoData = previousInfo;
        infoReplaced = false;
        previousInfo = null;
        string text = string.IsNullOrEmpty(msg) ? MobileInterface.RequestFailed : msg;
        if (UIController.inst is { } ui) ui.StopBlackScene(text);
        else Toaster.Toast(text);
    }

    /// <summary>Null for a portal whose record had no payload: nothing is written that the next read would turn into an empty one.</summary>
    public BehaviorKV? ToAttr()
    {
        if (portalData != null) attr = JsonConvert.SerializeObject(portalData);
        return attr == null ? null : new BehaviorKV((int)BehaviorKey.Portal, attr);
    }

    public void ParseAttr(string text)
    {
        attr = text;
        try { portalData = JsonConvert.DeserializeObject<PortalMapData>(text); }
        catch (JsonException e)
        {
            Logger.LogError("PortalPrimitiveBehaviour ParseAttr: " + e.Message);
            portalData = null;
        }
    }
}
