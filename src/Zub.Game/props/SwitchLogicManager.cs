using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Numbers the switches, keeps them by number and binds switch-controlled props to them. Numbers go
/// up to <see cref="MaxCount"/>; the highest seen survives a cleared map, so numbers are not reused
/// while the scene lasts. Switches are held by reference and destroyed ones are dropped.
/// </summary>
public sealed class SwitchLogicManager : PropManager<SwitchLogicManager>
{
    public const string OverMaxToast = "编号最多到99号";
    public static int MaxCount = 99;

    private int maxIndex;
    public readonly Dictionary<int, SwitchLogicBehaviour> switchDict = new();

    /// <summary>The highest number registered since the manager was made.</summary>
    public int curMaxIndex => maxIndex;

    /// <summary>The current world's manager, made on first use.</summary>
    public static SwitchLogicManager Inst => Instance;

    /// <summary>Registers a switch under its number; a number a live switch holds already is refused.</summary>
    public void AddSwitch(int indexNum, SwitchLogicBehaviour behaviour)
    {
        Logger.Log("SwitchLogicManager AddSwitch count:" + switchDict.Count);
        if (switchDict.TryGetValue(indexNum, out var holder) && holder != null && !holder.IsDestroyed)
        {
            if (!ReferenceEquals(holder, behaviour)) Logger.LogError("创建相同开关");
            return;
        }
        maxIndex = Math.Max(maxIndex, indexNum);
        switchDict[indexNum] = behaviour;
    }

    public void RemoveSwitch(SwitchLogicBehaviour behaviour)
    {
        if (switchDict.TryGetValue(behaviour.indexNum, out var holder) && ReferenceEquals(holder, behaviour))
            switchDict.Remove(behaviour.indexNum);
    }

    /// <summary>The live switch with a number, or null.</summary>
    public SwitchLogicBehaviour? GetSwitch(int indexNum) =>
        switchDict.TryGetValue(indexNum, out var s) && s != null && !s.IsDestroyed ? s : null;

    public void BindSwitch(int indexNum, ActiveCtrBehaviour prop)
    {
        var s = GetSwitch(indexNum);
        if (s == null)
        {
            Logger.LogError("BindSwitch Error 不存在此开关:" + indexNum);
            return;
        }
        s.AddLogicListener(prop);
    }

    public void UnbindSwitch(int indexNum, ActiveCtrBehaviour prop)
    {
        var s = GetSwitch(indexNum);
        if (s == null)
        {
            Logger.LogError("UnindSwitch Error 不存在此开关:" + indexNum);
            return;
        }
        s.RemoveLogicListener(prop);
    }

    /// <summary>The registered numbers, ascending (the switch settings tab).</summary>
    public List<int> GetSwitchIndexList() => switchDict.Where(e => e.Value != null && !e.Value.IsDestroyed).Select(e => e.Key).OrderBy(k => k).ToList();

    public int GetCurIndex() => maxIndex;

    /// <summary>Whether a count of numbers passes the limit; 0 stands for the next new number.</summary>
    public bool IsOverMax(int count)
    {
        if (count == 0) count = maxIndex + 1;
        return count > MaxCount;
    }

    /// <summary>Removes every switch-controlled behaviour on the shown objects at or below an object (packing, unpacking).</summary>
    public void RemoveActiveCtr(GameObject? obj)
    {
        if (obj == null) return;
        foreach (var ctr in obj.GetComponentsInChildren<ActiveCtrBehaviour>())
        {
            ctr.ClearSwitch();
            EngineObject.DestroyImmediate(ctr);
        }
    }

    /// <summary>Forgets every switch; the highest number stays.</summary>
    public override void OnClearMapData() => switchDict.Clear();

    public override void OnModeChange(GameController.GameMode mode)
    {
        foreach (var s in switchDict.Values.ToArray())
            if (s != null && !s.IsDestroyed) s.OnModeChange(mode);
    }

    public int GetNextIndex() => maxIndex + 1;

    public void AddNewSwitch(SwitchLogicBehaviour behaviour) => AddSwitch(maxIndex + 1, behaviour);
}
