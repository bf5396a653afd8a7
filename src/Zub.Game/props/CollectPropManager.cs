using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The map's collect stars: the count of collected ones against the total, the collect task's
/// completion and the collect switch, which flips every collect-controlled prop once.
/// </summary>
public sealed class CollectPropManager : CInstance<CollectPropManager>
{
    public const string TAG = " CollectPropManager:";
    public const string DoneToast = "完成收集任务";

    public readonly Dictionary<int, CollectStarBehaviour> collectStarDict = new();
    public int curStarCount;
    /// <summary>0 the collect switch is closed, 1 opened.</summary>
    public int collectStarState;
    public readonly HashSet<CollectCtrBehaviour> collectCtrList = new();

    /// <summary>The manager when it exists; a star destroyed after the scene released it must not make a new one.</summary>
    public static CollectPropManager? Existing => WorldSlot<CollectPropManager, CollectPropManager>.Current.Value;

    public CollectPropManager()
    {
        WorldSlot<CollectPropManager, CollectPropManager>.Current.Value = this;
        MessageHelper.AddListener(MessageName.ClearMapData, OnClearMapData);
        MessageHelper.AddListener<GameController.GameMode>(MessageName.ChangeMode, OnModeChange);
    }

    public int Total => collectStarDict.Count;

    public void AddCollectStar(int hash, CollectStarBehaviour star) => collectStarDict.TryAdd(hash, star);

    public void RemoveCollectStar(CollectStarBehaviour star)
    {
        SwitchControlled.RemoveValue(collectStarDict, star);
    }

    public void AddCollectCtr(CollectCtrBehaviour ctr)
    {
        collectCtrList.Add(ctr);
    }

    /// <summary>A star changed: 1 collected (counted up, completion checked), anything else counted down.</summary>
    public void SetCollectState(BaseLogicBehaviour behaviour, int state)
    {
        if (behaviour is not CollectStarBehaviour) return;
        int total = Total;
        if (state == 1)
        {
            curStarCount++;
            Logger.Log("是CollectStarBehaviour的实例 curStarCount:" + curStarCount + " /" + total);
            if (curStarCount >= total)
            {
                curStarCount = total;
                if (GameController.inst?.IsOnlineMode() ?? false)
                {
                    if (collectStarState == 0) SendSwitchLogic((int)GameItemType.CollectSwitch);
                    ClientMgr.Instance?.SendBroadcastStatus(SendStatus.CollectStarDone);
                }
                else
                {
                    Toaster.Toast(DoneToast);
                    OpenCollectSwitch((int)GameItemType.CollectSwitch);
                }
            }
        }
        else curStarCount = Math.Max(0, curStarCount - 1);
        Seams.Get<ILogicHud>()?.SetCollectText(curStarCount + "/" + total);
    }

    public void SendSwitchLogic(int type)
    {
        Logger.Log(TAG + "SendSwitchLogic" + (GameItemType)type);
        ClientMgr.Instance?.SendUpdateLogic("", (GameItemType)type, new CollectSwitchData { status = 1, count = Total });
    }

    /// <summary>Opens the collect switch once: every collect-controlled prop under the stage flips.</summary>
    public void OpenCollectSwitch(int type)
    {
        Logger.Log("触发收集开关");
        if (type != (int)GameItemType.CollectSwitch) return;
        if (collectStarState == 1)
        {
            Logger.Log(TAG + "OpenCollectSwitch 开关已触发，不能重复触发");
            return;
        }
        var stage = GameUtils.GetStage();
        if (stage != null)
            foreach (var ctr in stage.GetComponentsInChildren<CollectCtrBehaviour>(true))
                ctr.gameObject.SetActive(!ctr.gameObject.activeSelf);
        collectStarState = 1;
    }

    public void OnInitLogic()
    {
        collectStarState = 0;
        curStarCount = 0;
    }

    public void OnClearMapData()
    {
        Logger.Log(TAG + "OnClearMapData");
        curStarCount = 0;
        collectStarDict.Clear();
        collectStarState = 0;
    }

    public void OnModeChange(GameController.GameMode mode)
    {
        Logger.Log(TAG + "OnModeChange:" + mode);
        if (mode != GameController.GameMode.Edit)
        {
            var hud = Seams.Get<ILogicHud>();
            bool any = Total > 0;
            hud?.SetCollectActive(any);
            if (any) hud?.SetCollectText("0/" + Total);
        }
        else collectStarState = 0;
        foreach (var star in collectStarDict.Values.ToArray()) star.OnModeChange(mode);
    }

    /// <summary>
    /// The hidden holder of collected units under the stage, made on first use. Whoever made it, it
    /// is handed out hidden: a unit moved under it must stop being drawn and touched.
    /// </summary>
    public static Transform? GetCollectRootNode()
    {
        var stage = GameUtils.GetStage();
        if (stage == null) return null;
        var root = stage.transform.Find(StageData.CollectRootName) ?? new GameObject(StageData.CollectRootName, stage.transform).transform;
        if (root.gameObject.activeSelf) root.gameObject.SetActive(false);
        return root;
    }

    public int GetTotalCountByType(int type) => type == (int)GameItemType.CollectStar ? Total : 0;

    public override void Release()
    {
        base.Release();
        if (Existing == this) WorldSlot<CollectPropManager, CollectPropManager>.Current.Value = null;
        OnClearMapData();
        MessageHelper.RemoveListener(MessageName.ClearMapData, OnClearMapData);
        MessageHelper.RemoveListener<GameController.GameMode>(MessageName.ChangeMode, OnModeChange);
    }
}
