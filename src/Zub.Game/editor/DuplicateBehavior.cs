using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>Makes the editor's copy of its prop: new ids, new teleport numbers, fresh logic state, the same path.</summary>
public sealed class DuplicateBehavior : PropMonoBehavior
{
    public const string NumberLimitText = "编号最多到99号";
    /// <summary>Highest number of a numbered prop.</summary>
    public const int MaxCount = 99;

    /// <summary>The copy's displacement from the source, in world space.</summary>
    public Vector3 offset = new(-0.2f, 0.0001f, 0.0001f);

    /// <summary>The copy, or null when a limit refused it (each refusal toasts).</summary>
    public GameObject? Duplicate()
    {
        // Every check comes before the counter rises, so a refused copy leaves the count as it was.
        if (IsOverMax()) return null;
        int n = GetObjectCount();
        var gc = GameController.inst;
        if (gc != null && !gc.AddPrefabCount(n, true)) return null;

        var record = GetComponent<PropNode>()?.ToData();
        if (record == null) return null;
        // Built from its record with the ids emptied, every node of the copy is registered under a new id.
        GameUtils.RemoveOnlyId(record);
        var parent = transform.parent ?? GameUtils.GetStage()?.GetPrefabNode();
        GameObject copy;
        try { copy = SceneParser.SetNode(parent!, record); }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            // The counter took the copy already; give it back, as nothing was made.
            if (gc != null) for (int i = 0; i < n; i++) gc.RemovePrefabCount();
            EngineLog.Error("DuplicateBehavior: the copy could not be built: " + e.Message);
            return null;
        }
        copy.name = gameObject.name;
        copy.transform.rotation = transform.rotation;
        copy.transform.position = transform.position + offset;
        SetBehaviour(copy);
        Seams.Get<IMovingPropRegistry>()?.AddChildNode(copy);
        GameUtils.InitAllBehavior(copy);
        GameUtils.InitDuplicateDefaultArgs(copy);
        var logics = copy.GetComponentsInChildren<ILogicBehaviour>();
        Logger.Log("当前复制拥有逻辑组件数量:" + logics.Length);
        foreach (var logic in logics) logic.RecoverLogic();
        return copy;
    }

    /// <summary>The number of items the copy adds to the item counter.</summary>
    public int GetObjectCount() => EditItemCount.Of(gameObject);

    /// <summary>Active components of a type in the prop's tree.</summary>
    public int GetComponentCount<T>() where T : class => GetComponentsInChildren<T>().Length;

    private int CountItems(GameItemType item) => GetComponentsInChildren<PropNode>().Count(p => p.mod == (int)item);

    public bool IsOverMax()
    {
        var numbers = Seams.Get<IPropNumbers>();
        if (numbers == null) return false;
        bool ok = CountItems(GameItemType.PortalButton) + numbers.portalBtnMax <= MaxCount
            && CountItems(GameItemType.PortalPoint) + numbers.portalPosMax <= MaxCount
            && !numbers.SwitchIsOverMax(CountItems(GameItemType.Switch) + numbers.SwitchCurIndex);
        if (ok) return false;
        Toaster.Toast(NumberLimitText);
        return true;
    }

    /// <summary>The copy's buy trigger and path.</summary>
    public void SetBehaviour(GameObject newTarget)
    {
        var node = newTarget.GetComponent<PropNode>();
        if (node is { type: (int)PrefabType.UGC }) node.SetCanBuyInMap();
        var source = GetComponent<IPathOwner>();
        var copy = newTarget.GetComponent<IPathOwner>();
        if (source == null || source.Waypoints.Count == 0 || copy == null) return;
        source.ClearNodePrefabs();
        // A copy whose saved path already came along keeps it as it is; appending would walk it twice.
        if (copy.Waypoints.Count > 0) return;
        foreach (var (id, pos) in source.Waypoints) copy.AddWaypoint(id, pos);
    }
}
