using Newtonsoft.Json;

namespace Zub.Game;

/// <summary>
/// A prop bound to numbered switches: shown in the editor, shown or hidden by its default when any
/// other mode starts, and flipped by each press of any of its switches.
/// </summary>
public sealed class ActiveCtrBehaviour : BaseLogicBehaviour
{
    public bool defaultActive = true;
    public List<int> switchIndexList = new();

    public void AddCtrSwitch(int index)
    {
        switchIndexList.Add(index);
        SwitchLogicManager.Inst.BindSwitch(index, this);
    }

    public void RemoveSwitch(int index)
    {
        switchIndexList.Remove(index);
        SwitchLogicManager.Inst.UnbindSwitch(index, this);
    }

    public void ClearSwitch()
    {
        foreach (int index in switchIndexList) SwitchLogicManager.Inst.UnbindSwitch(index, this);
        switchIndexList.Clear();
    }

    /// <summary>Binds to every listed switch; binding twice leaves one binding.</summary>
    public override void RecoverLogic()
    {
        foreach (int index in switchIndexList) SwitchLogicManager.Inst.BindSwitch(index, this);
    }

    public override void OnModeChange(GameController.GameMode mode)
    {
        if (mode == GameController.GameMode.Edit) gameObject.SetActive(true);
        else SetDefault();
    }

    public override void SetDefault() => gameObject.SetActive(defaultActive);

    public override void DealLogic() { }

    public override BehaviorKV? ToAttr() =>
        new(BehaviorKey.ActiveCtr, MapJson.Serialize(new ActiveCtrData { dAct = defaultActive, idxs = switchIndexList }));

    public override void ParseAttr(string text)
    {
        attr = text;
        ActiveCtrData? data = null;
        try { data = MapJson.Deserialize<ActiveCtrData>(text); }
        catch (JsonException e) { Logger.LogError("ActiveCtrBehaviour ParseAttr unreadable settings: " + e.Message); }
        if (data == null) return;
        defaultActive = data.dAct;
        switchIndexList = data.idxs ?? new List<int>();
    }
}
