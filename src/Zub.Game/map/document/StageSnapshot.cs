using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// What a map build may change outside the prop root: the stage's root values, the controller's fly
/// ban and ambient sound, and the fixed scene objects a document poses or builds under (spawn points,
/// the directional light, the ground). Taken before a build and put back when the build is refused, so
/// a document that fails part-way leaves the scene as it found it.
/// </summary>
internal sealed class StageSnapshot
{
    private readonly StageData stage;
    private readonly int stageId, skyboxId, tempId, keptFlyBan, keptAmbientId;
    private readonly MapGroundData? keptGround;
    private readonly SkyData? keptSky;
    private readonly LightPropData? keptLight;
    private readonly List<MapBGMusicInfo>? keptBgSound;
    private readonly MapSelectBGMusicInfo? keptSelectBgSound;
    private readonly SpawnData? keptModle, keptEditSpawn;
    private readonly List<SpawnData>? keptNewSpawn;
    private readonly GameController? gc;
    private readonly int flyBan, ambientId;
    private readonly List<FixedObject> fixedObjects = new();

    private StageSnapshot(StageData stage)
    {
        this.stage = stage;
        stageId = stage.stageId;
        skyboxId = stage.skyboxId;
        tempId = stage.tempId;
        keptFlyBan = stage.keptFlyBan;
        keptAmbientId = stage.keptAmbientId;
        keptGround = Copy(stage.keptGround);
        keptSky = Copy(stage.keptSky);
        keptLight = Copy(stage.keptLight);
        keptBgSound = Copy(stage.keptBgSound);
        keptSelectBgSound = Copy(stage.keptSelectBgSound);
        keptModle = Copy(stage.keptModle);
        keptEditSpawn = Copy(stage.keptEditSpawn);
        keptNewSpawn = Copy(stage.keptNewSpawn);
        gc = GameController.inst;
        if (gc != null)
        {
            flyBan = gc.GetFlyPermission();
            ambientId = gc.ambientId;
            foreach (var sp in gc.spawns) Keep(sp);
        }
        Keep(GameUtils.GetDirLight());
        Keep(GameUtils.GetGround());
    }

    public static StageSnapshot Take(StageData stage) => new(stage);

    // The older reader fills some records in place, so the snapshot holds copies of its own.
    private static T? Copy<T>(T? record) where T : class =>
        record == null ? null : MapJson.Deserialize<T>(MapJson.Serialize(record));

    private void Keep(GameObject? go)
    {
        if (go == null || fixedObjects.Exists(f => ReferenceEquals(f.go, go))) return;
        fixedObjects.Add(new FixedObject(go));
    }

    public void Restore()
    {
        stage.stageId = stageId;
        stage.skyboxId = skyboxId;
        stage.tempId = tempId;
        stage.keptFlyBan = keptFlyBan;
        stage.keptAmbientId = keptAmbientId;
        stage.keptGround = keptGround;
        stage.keptSky = keptSky;
        stage.keptLight = keptLight;
        stage.keptBgSound = keptBgSound;
        stage.keptSelectBgSound = keptSelectBgSound;
        stage.keptModle = keptModle;
        stage.keptEditSpawn = keptEditSpawn;
        stage.keptNewSpawn = keptNewSpawn;
        if (gc != null && !gc.IsDestroyed)
        {
            gc.SetFlyPermission(flyBan);
            gc.ambientId = ambientId;
        }
        foreach (var f in fixedObjects) f.Restore();
    }

    /// <summary>A fixed scene object's local pose, children and components as they were before the build.</summary>
    private sealed class FixedObject
    {
        public readonly GameObject go;
        private readonly Vector3 position, scale;
        private readonly Quaternion rotation;
        private readonly HashSet<Transform> children;
        private readonly HashSet<Component> components;

        public FixedObject(GameObject go)
        {
            this.go = go;
            position = go.transform.localPosition;
            rotation = go.transform.localRotation;
            scale = go.transform.localScale;
            children = new HashSet<Transform>(go.transform.Children);
            components = new HashSet<Component>(go.Components);
        }

        public void Restore()
        {
            if (go.IsDestroyed) return;
            go.transform.localPosition = position;
            go.transform.localRotation = rotation;
            go.transform.localScale = scale;
            foreach (var child in go.transform.Children.ToArray())
            {
                if (children.Contains(child)) continue;
                child.gameObject.SetActive(false);
                child.SetParent(null, false);
                EngineObject.Destroy(child.gameObject);
            }
            foreach (var c in go.Components.ToArray())
                if (!components.Contains(c) && c is not Transform) EngineObject.DestroyImmediate(c);
        }
    }
}
