using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The child records of a placed material whose looks came from its pre-rendered bundle. The bundle
/// replaces them in the scene, but they are written back in their places, so the map still holds
/// the material whole should the bundle ever be missing.
/// </summary>
public sealed class KeptChildNodes : Component
{
    /// <summary>The child records as read; null entries are the places of the children built from records (3D texts).</summary>
    public readonly List<NodeData?> records = new();

    /// <summary>The records with the live children in their places; live children beyond them come last.</summary>
    internal List<NodeData> Merge(List<NodeData> live)
    {
        var list = new List<NodeData>(records.Count + live.Count);
        int next = 0;
        foreach (var r in records)
        {
            if (r != null) list.Add(Clone(r));
            else if (next < live.Count) list.Add(live[next++]);
        }
        for (; next < live.Count; next++) list.Add(live[next]);
        return list;
    }

    // The writer may empty ids in what it gets; the kept records must stay as read.
    private static NodeData Clone(NodeData r) => MapJson.Deserialize<NodeData>(MapJson.Serialize(r))!;
}
