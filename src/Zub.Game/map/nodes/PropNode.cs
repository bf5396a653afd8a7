using Zub.Engine;

namespace Zub.Game;

/// <summary>The node component of a placed prop: its identity, and its subtree as a node record.</summary>
public class PropNode : Component
{
    /// <summary>The node's id; "" until the registry gives it one.</summary>
    public string onlyid = "";
    /// <summary>Id of the material the node was made from; "" when none.</summary>
    public string diyId = "";
    /// <summary>A <see cref="PrefabType"/> value.</summary>
    public int type;
    /// <summary>Item id.</summary>
    public int mod;
    /// <summary>For a material placed in a map: players may open the material's page from inside the map.</summary>
    public bool canBuyInMap;
    /// <summary>The editor's lock; not saved.</summary>
    public bool isLock;
    /// <summary>Hidden in the editor; not saved.</summary>
    public bool isEditHide;

    public virtual NodeData ToData() => new()
    {
        onlyid = onlyid,
        diyId = diyId,
        type = type,
        mod = mod,
        p = DataUtils.Vector3ToString(transform.localPosition),
        r = DataUtils.QuaternionToString(transform.localRotation),
        s = DataUtils.Vector3ToString(transform.localScale),
        attr = GetAttribute(),
        prims = GetChildrenData(),
    };

    public virtual List<BehaviorKV> GetAttribute()
    {
        var list = new List<BehaviorKV>();
        foreach (var c in gameObject.Components)
        {
            if (c is not IAttribute a || c.IsDestroyed) continue;
            var kv = a.ToAttr();
            if (kv != null) list.Add(kv);
        }
        if (type == (int)PrefabType.UGC) list.Add(new BehaviorKV(BehaviorKey.UGC, canBuyInMap ? "true" : "false"));
        return list;
    }

    public virtual List<NodeData> GetChildrenData()
    {
        var list = new List<NodeData>();
        if (type == (int)PrefabType.Single) return list;
        foreach (var child in transform.Children)
        {
            var node = child.gameObject.GetComponent<PropNode>();
            if (node != null) list.Add(node.ToData());
        }
        var kept = gameObject.GetComponent<KeptChildNodes>();
        return kept != null ? kept.Merge(list) : list;
    }

    /// <summary>
    /// Applies <see cref="canBuyInMap"/> after it changed. The walk-in trigger that offers the
    /// material's page belongs to the interact finder; until it exists there is nothing to switch.
    /// </summary>
    public void SetCanBuyInMap()
    {
        if (canBuyInMap) AddCenterTrigger();
        else RemoveCenterTrigger();
    }

    protected virtual void AddCenterTrigger() { }

    protected virtual void RemoveCenterTrigger() { }

    /// <summary>Asks the host to open the material's page in the app.</summary>
    public void OnGoPageClick()
    {
        var record = new NativeParams
        {
            skipType = 37,
            DIYMapId = diyId,
            gameId = GameController.inst?.gameInfo.gameId ?? 0,
            toUid = "",
        };
        MobileInterface.Instance?.OpenNativePage(Newtonsoft.Json.JsonConvert.SerializeObject(record));
    }

    protected override void OnDestroy() => PropNodeManager.Existing?.OnRemoveProp(this);
}
