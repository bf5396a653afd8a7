using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The full-room switch: the room reports that it is full (a room attribute), or the owner tries it
/// in test play with the HUD's button, and every marked prop flips once.
/// </summary>
public sealed class CommonCtrManager : CInstance<CommonCtrManager>
{
    public const string TAG = " CommonCtrManager:";

    public readonly Dictionary<int, CommonCtrBehaviour> compDict = new();
    /// <summary>0 closed, 1 opened.</summary>
    public int fullState;

    public static CommonCtrManager? Existing => WorldSlot<CommonCtrManager, CommonCtrManager>.Current.Value;

    public CommonCtrManager()
    {
        WorldSlot<CommonCtrManager, CommonCtrManager>.Current.Value = this;
        MessageHelper.AddListener(MessageName.ClearMapData, OnClearMapData);
        MessageHelper.AddListener<GameController.GameMode>(MessageName.ChangeMode, OnModeChange);
    }

    public void AddCommonCtr(int hash, CommonCtrBehaviour prop) => compDict.TryAdd(hash, prop);

    public void RemoveCommonCtr(CommonCtrBehaviour prop)
    {
        SwitchControlled.RemoveValue(compDict, prop);
    }

    /// <summary>The room's full-room attribute; the initial state first closes the switch.</summary>
    public void OnUpdateLogic(int state, bool isInit)
    {
        if (isInit) fullState = 0;
        if (state == 1) OpenFullSwitch();
    }

    public void OpenFullSwitch()
    {
        Logger.Log(TAG + "触发满员开关");
        if (fullState == 1)
        {
            Logger.Log(TAG + "OpenFullSwitch 开关已触发，不能重复触发");
            return;
        }
        var stage = GameUtils.GetStage();
        if (stage != null)
            foreach (var prop in stage.GetComponentsInChildren<CommonCtrBehaviour>(true))
                if (prop.isFullCtr) prop.gameObject.SetActive(!prop.gameObject.activeSelf);
        fullState = 1;
    }

    public void OnModeChange(GameController.GameMode mode)
    {
        var hud = Seams.Get<ILogicHud>();
        if (mode != GameController.GameMode.Edit)
        {
            bool owner = GameController.inst is { isGuest: false };
            if (owner && compDict.Count > 0) hud?.SetFullBtnActive(true);
        }
        else
        {
            fullState = 0;
            hud?.SetFullBtnActive(false);
        }
    }

    public void OnClearMapData()
    {
        Logger.Log(TAG + "OnClearMapData");
        fullState = 0;
    }

    public void SetDefault() => fullState = 0;

    public int GetFullState() => fullState;

    public override void Release()
    {
        base.Release();
        if (Existing == this) WorldSlot<CommonCtrManager, CommonCtrManager>.Current.Value = null;
        OnClearMapData();
        MessageHelper.RemoveListener(MessageName.ClearMapData, OnClearMapData);
        MessageHelper.RemoveListener<GameController.GameMode>(MessageName.ChangeMode, OnModeChange);
    }
}
