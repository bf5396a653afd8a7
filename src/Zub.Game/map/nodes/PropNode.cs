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

    /// <summary>Applies <see cref="canBuyInMap"/> after it changed: the walk-in trigger that offers the material's page comes or goes.</summary>
    public void SetCanBuyInMap()
    {
        if (canBuyInMap) AddCenterTrigger();
        else RemoveCenterTrigger();
    }

    /// <summary>Every active collider of the node's tree (not on the layer kept out of shots) offers the material's page to the interact finder.</summary>
    protected virtual void AddCenterTrigger()
    {
        int excluded = ShotLayers.Get(ShotLayers.ShotExclude);
        foreach (var c in GetComponentsInChildren<Collider>())
        {
            if (!c.enabled || c.gameObject.layer == excluded) continue;
            var trigger = c.GetComponent<CenterTriggerBehaviour>() ?? c.gameObject.AddComponent<CenterTriggerBehaviour>();
            trigger.enabled = true;
            trigger.OnEnter = OnEnterUGC;
            trigger.OnExit = OnExitUGC;
        }
    }

    protected virtual void RemoveCenterTrigger()
    {
        foreach (var c in GetComponentsInChildren<Collider>())
        {
            if (!c.enabled || c.GetComponent<CenterTriggerBehaviour>() is not { } trigger) continue;
            trigger.enabled = false;
            trigger.OnEnter = null;
            trigger.OnExit = null;
        }
    }

    /// <summary>The interact button with the material icon, opening the material's page.</summary>
    public void OnEnterUGC()
    {
        PortalPlayPanel.Show(PanelModel.Play);
        PortalPlayPanel.Instance?.SetButtonIcon(PortalPlayPanel.IconName.ugc);
        PortalPlayPanel.Instance?.AddButtonClick(OnGoPageClick, ButtonType.UGCBuy);
    }

    public void OnExitUGC() => PortalPlayPanel.Hide();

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
