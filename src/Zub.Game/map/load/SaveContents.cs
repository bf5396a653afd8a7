using System.Numerics;

namespace Zub.Game;

/// <summary>What a save describes besides the map document: the materials in use and the material prop text.</summary>
internal static class SaveContents
{
    /// <summary>The distinct material ids of the active UGC nodes that have one.</summary>
    public static string[] GetMatInUse()
    {
        var stage = GameUtils.GetStage();
        if (stage == null) return Array.Empty<string>();
        return stage.GetPrefabNode().gameObject.GetComponentsInChildren<PropNode>(false)
            .Where(n => n.type == (int)PrefabType.UGC && !string.IsNullOrEmpty(n.diyId))
            .Select(n => n.diyId).Distinct(StringComparer.Ordinal).ToArray();
    }

    /// <summary>
    /// The material prop text: one group at the centre of all nodes, holding every node that is not a
    /// plain group with its world pose. In resource edit the live nodes lose their ids first.
    /// </summary>
    public static string GetDataAsPrefab()
    {
        var stage = GameUtils.GetStage();
        var nodes = stage == null ? Array.Empty<PropNode>() : stage.GetPrefabNode().gameObject.GetComponentsInChildren<PropNode>(true);
        // No nodes have no centre: the group then stands at the origin.
        var centre = nodes.Length == 0 ? Vector3.Zero : nodes.Aggregate(Vector3.Zero, (s, n) => s + n.transform.position) / nodes.Length;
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
            if (resEdit) node.onlyid = "";
            if (node.type == (int)PrefabType.Basic) continue;
            var record = node.ToData();
            var t = node.transform;
            record.p = DataUtils.Vector3ToString(t.position - centre);
            record.r = DataUtils.QuaternionToString(t.rotation);
            record.s = DataUtils.Vector3ToString(t.lossyScale);
            group.prims!.Add(record);
        }
        return MapJson.Serialize(group);
    }
}
