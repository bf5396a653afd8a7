using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The stage object: stage-wide ids, the prop root (its first child) and the clearing of the map.
/// Root settings whose owner (ground look, sky, lights, music, editor poses) this build does not have
/// are kept here as read, so a document written back holds them unchanged.
/// </summary>
public sealed class StageData : Component
{
    public const string PrefabRootName = "PrefabRoot";
    public const string CollectRootName = "CollectRootNode";
    public const string DirLightName = "Directional Light";

    /// <summary>Written as <c>stid</c>; 1 once the map scene has started.</summary>
    public int stageId;
    /// <summary>Written as <c>sbid</c>.</summary>
    public int skyboxId;
    public Color bgColor;
    /// <summary>Template id, written as <c>tempid</c>.</summary>
    public int tempId;

    /// <summary>
    /// Set when the last build failed part-way; the stage was cleared and must not be saved over the
    /// map until a build succeeds.
    /// </summary>
    public bool isBuildFailed;

    internal MapGroundData? keptGround;
    internal SkyData? keptSky;
    internal LightPropData? keptLight;
    internal List<MapBGMusicInfo>? keptBgSound;
    internal MapSelectBGMusicInfo? keptSelectBgSound;
    internal int keptFlyBan;
    internal int keptAmbientId;
    internal SpawnData? keptModle;
    internal List<SpawnData>? keptNewSpawn;
    internal SpawnData? keptEditSpawn;

    /// <summary>Makes a stage object with its prop root and the holder of collected stars.</summary>
    public static StageData Create(string name = "Stage")
    {
        var go = new GameObject(name);
        var stage = go.AddComponent<StageData>();
        _ = new GameObject(PrefabRootName, go.transform);
        _ = new GameObject(CollectRootName, go.transform);
        return stage;
    }

    /// <summary>The prop root, parent of every saved top-level node.</summary>
    public Transform GetPrefabNode() => transform.GetChild(0);

    /// <summary>The whole map as document text; null while the stage holds a failed build.</summary>
    public string? AllToData() => SceneParser.MapToJson();

    /// <summary>
    /// Empties the map. Objects go at the end of the frame and stay registered until then, but they
    /// leave the prop root at once and stop taking part, so a map built in the same frame is neither
    /// mixed with them when started nor written back with them.
    /// </summary>
    public void Clear()
    {
        DetachAndDestroyChildren(GetPrefabNode());
        var collect = transform.Find(CollectRootName);
        if (collect != null) DetachAndDestroyChildren(collect);
        MessageHelper.Broadcast(MessageName.ClearMapData);
        if (gameObject.activeInHierarchy) Invoke(ReleaseRes, 1f);
    }

    private static void DetachAndDestroyChildren(Transform parent)
    {
        foreach (var child in parent.Children.ToArray())
        {
            child.gameObject.SetActive(false);
            child.SetParent(null, false);
            Destroy(child.gameObject);
        }
    }

    /// <summary>Unloads what nothing references any more.</summary>
    public void ReleaseRes() => GC.Collect();
}
