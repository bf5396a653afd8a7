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
    /// leave the prop root at once (all in one pass) and stop taking part, so a map built in the same
    /// frame is neither mixed with them when started nor written back with them.
    /// </summary>
    public void Clear()
    {
        GetPrefabNode().DestroyChildren();
        transform.Find(CollectRootName)?.DestroyChildren();
        MessageHelper.Broadcast(MessageName.ClearMapData);
        if (gameObject.activeInHierarchy) Invoke(ReleaseRes, 1f);
    }

    /// <summary>
    /// Unloads what nothing references any more. The collection runs in the background: a blocking
    /// full collection stops the game for as long as it takes to walk the whole heap (seconds with a
    /// big map), and the quit and clear roads ask for one right after another. A request while the
    /// last one has not yet begun is the same request.
    /// </summary>
    public void ReleaseRes()
    {
        int done = GC.CollectionCount(GC.MaxGeneration);
        if (Interlocked.Exchange(ref releaseAskedAt, done) == done) return;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false, compacting: false);
    }

    // Full collections counted when the last release asked for one (-1: never asked).
    private static int releaseAskedAt = -1;
}
