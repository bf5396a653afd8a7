using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>What a save describes besides the map document: the materials in use and the material prop text.</summary>
internal static class SaveContents
{
    /// <summary>The distinct material ids of the UGC nodes that have one, hidden ones included (as the document holds them).</summary>
    public static string[] GetMatInUse()
    {
        var stage = GameUtils.GetStage();
        if (stage == null) return Array.Empty<string>();
        return stage.GetPrefabNode().gameObject.GetComponentsInChildren<PropNode>(true)
            .Where(n => n.type == (int)PrefabType.UGC && !string.IsNullOrEmpty(n.diyId))
            .Select(n => n.diyId).Distinct(StringComparer.Ordinal).ToArray();
    }

    /// <summary>
    /// The nodes a material is made of, in tree order: the prop root's nodes, descending through plain
    /// groups only; a node packed whole brings its own children with its record.
    /// </summary>
    public static List<PropNode> PackedNodes(Transform root)
    {
        var found = new List<PropNode>();
        void Walk(Transform t)
        {
            foreach (var child in t.Children)
            {
                var node = child.gameObject.GetComponent<PropNode>();
                if (node != null) found.Add(node);
                if (node == null || !PrefabRules.PackAsSingle((PrefabType)node.type)) Walk(child);
            }
        }
        Walk(root);
        return found;
    }

    /// <summary>
    /// The material prop text: one group at the centre of the packed nodes, holding every node that
    /// is packed whole with its world pose (its children come inside its record, once). In resource
    /// edit the copies lose their ids, so a material placed twice gets fresh ones; the live nodes keep
    /// theirs, which the map document goes on using.
    /// </summary>
    public static string GetDataAsPrefab()
    {
        var stage = GameUtils.GetStage();
        var nodes = stage == null ? new List<PropNode>() : PackedNodes(stage.GetPrefabNode());
        // No nodes have no centre: the group then stands at the origin.
        var centre = nodes.Count == 0 ? Vector3.Zero : nodes.Aggregate(Vector3.Zero, (s, n) => s + n.transform.position) / nodes.Count;
        bool resEdit = GameController.inst?.gameMode == GameController.GameMode.ResEdit;
        Logger.Log(resEdit ? "GetDataAsPrefab ResEdit mode:clean onlyid" : "GetDataAsPrefab is not ResEdit mode:do not clean");
        var group = new NodeData
        {
            onlyid = "",
            diyId = "",
            type = (int)PrefabType.Basic,
            mod = 0,
            p = DataUtils.Vector3ToString(centre),
            r = DataUtils.Vector3ToString(Vector3.Zero),
            s = DataUtils.Vector3ToString(Vector3.One),
        };
        foreach (var node in nodes)
        {
            if (!PrefabRules.PackAsSingle((PrefabType)node.type)) continue;
            var record = node.ToData();
            if (resEdit) ClearIds(record);
            var t = node.transform;
            record.p = DataUtils.Vector3ToString(t.position - centre);
            record.r = DataUtils.QuaternionToString(t.rotation);
            record.s = DataUtils.Vector3ToString(t.lossyScale);
            group.prims!.Add(record);
        }
        return MapJson.Serialize(group);
    }

    private static void ClearIds(NodeData record)
    {
        record.onlyid = "";
        if (record.prims != null) foreach (var child in record.prims) ClearIds(child);
    }
}
