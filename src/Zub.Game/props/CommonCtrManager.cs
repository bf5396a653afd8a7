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

    /// <summary>
    /// The room's full-room attribute; the initial state first closes the switch (its props are back at their
    /// default by then). A room that is no longer full (status 0 after the switch opened) closes it again, the
    /// marked props flipping back, so the switch follows the room as players come and go.
    /// </summary>
    public void OnUpdateLogic(int state, bool isInit)
    {
        if (isInit) fullState = 0;
        if (state == 1) OpenFullSwitch();
        else if (!isInit && fullState == 1) CloseFullSwitch();
    }

    public void OpenFullSwitch()
    {
        Logger.Log(TAG + "触发满员开关");
        if (fullState == 1)
        {
            Logger.Log(TAG + "OpenFullSwitch 开关已触发，不能重复触发");
            return;
        }
        FlipMarkedProps();
        fullState = 1;
    }

    /// <summary>The room is no longer full: the marked props flip back.</summary>
    public void CloseFullSwitch()
    {
        if (fullState != 1) return;
        Logger.Log(TAG + "关闭满员开关");
        FlipMarkedProps();
        fullState = 0;
    }

    private static void FlipMarkedProps()
    {
        var stage = GameUtils.GetStage();
        if (stage != null)
            foreach (var prop in stage.GetComponentsInChildren<CommonCtrBehaviour>(true))
                if (prop.isFullCtr) prop.gameObject.SetActive(!prop.gameObject.activeSelf);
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
