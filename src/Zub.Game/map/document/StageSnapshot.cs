using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// What a map build may change outside the prop root: the stage's root values, the controller's fly
/// ban and ambient sound, and the fixed scene objects a document poses or builds under (spawn points,
/// the directional light, the ground), the looks of the ground, sky and directional light, the music
/// choice, the buy-flag list, the prop root's own pose and the node registry's ids. Taken before a
/// build and put back when the build is refused, so a document that fails part-way leaves the scene
/// as it found it.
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
    private readonly Looks looks = new();
    private readonly BGMusicController? music;
    private readonly List<MapBGMusicInfo>? musicInfo;
    private readonly MapSelectBGMusicInfo? selectInfo;
    private readonly List<PropNode> canBuy;
    private readonly FixedObject propRoot;
    private readonly PropNodeManager.IdState ids;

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
        // Only a map scene's build changes the music, and its controller is made on first use.
        if (gc != null)
        {
            music = BGMusicController.Inst;
            musicInfo = Copy(music.musicInfo);
            selectInfo = Copy(music.selectInfo);
        }
        canBuy = new List<PropNode>(SceneParser.canBuyList);
        // The build's nodes under the prop root go with the refused map; its own pose and components stay.
        propRoot = new FixedObject(stage.GetPrefabNode().gameObject, withChildren: false);
        ids = PropNodeManager.Inst.SaveIds();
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
        looks.Restore();
        foreach (var f in fixedObjects) f.Restore();
        if (!propRoot.go.IsDestroyed) propRoot.Restore();
        if (music != null)
        {
            music.musicInfo = musicInfo ?? new List<MapBGMusicInfo>();
            music.SetSelectInfo(selectInfo);
        }
        SceneParser.canBuyList.Clear();
        SceneParser.canBuyList.AddRange(canBuy);
        PropNodeManager.Inst.RestoreIds(ids);
        // Showing the looks again may have moved the sky's preset id on the stage.
        stage.skyboxId = skyboxId;
    }

    /// <summary>
    /// The values of the ground's, sky's and directional light's look behaviours and the ambient light
    /// they set; put back and shown again (their start-up shows exactly their values).
    /// </summary>
    private sealed class Looks
    {
        private readonly StageColorBehavior? ground;
        private readonly (int matId, int colorId, Color color, System.Numerics.Vector3 tiling, bool useColorId) groundValues;
        private readonly SkyboxBehavior? sky;
        private readonly (int id, int colorType, TripleColor gradient, int initMethod) skyValues;
        private readonly LightBehavior? sun;
        private readonly (LightType type, float intensity, Color color, int anglex, int angley, float range, int spotAngle) sunValues;
        private readonly (AmbientMode mode, Color sky, Color equator, Color ground) ambient;
        private readonly int lightStarts;
        private readonly bool presetDefault;

        public Looks()
        {
            ground = GameUtils.GetGround()?.GetComponent<StageColorBehavior>();
            if (ground != null) groundValues = (ground.matId, ground.colorId, ground.color, ground.tiling, ground.useColorId);
            sky = GameUtils.GetStage()?.GetComponentInChildren<SkyboxBehavior>(true);
            if (sky != null) skyValues = (sky.id, sky.colorType, sky.gradient, sky.initMethod);
            sun = GameUtils.GetDirLight()?.GetComponent<LightBehavior>();
            if (sun != null) sunValues = (sun.type, sun.realIntensity, sun.color, sun.anglex, sun.angley, sun.realRange, sun.spotAngle);
            ambient = (RenderSettings.ambientMode, RenderSettings.ambientSkyColor, RenderSettings.ambientEquatorColor, RenderSettings.ambientGroundColor);
            lightStarts = LightBehavior.totalNum;
            presetDefault = LightDefaultSettings.Inst().useDefault;
        }

        public void Restore()
        {
            if (ground is { IsDestroyed: false })
            {
                PutBack(ground);
                ground.Init();
                PutBack(ground);
            }
            if (sky is { IsDestroyed: false })
            {
                PutBack(sky);
                sky.Init();
                PutBack(sky);
            }
            if (sun is { IsDestroyed: false })
            {
                PutBack(sun);
                sun.Init();
                PutBack(sun);
            }
            RenderSettings.ambientMode = ambient.mode;
            RenderSettings.ambientSkyColor = ambient.sky;
            RenderSettings.ambientEquatorColor = ambient.equator;
            RenderSettings.ambientGroundColor = ambient.ground;
            LightBehavior.totalNum = lightStarts;
            LightDefaultSettings.Inst().useDefault = presetDefault;
        }

        private void PutBack(StageColorBehavior g) =>
            (g.matId, g.colorId, g.color, g.tiling, g.useColorId) = groundValues;

        private void PutBack(SkyboxBehavior s) =>
            (s.id, s.colorType, s.gradient, s.initMethod) = skyValues;

        private void PutBack(LightBehavior l) =>
            (l.type, l.realIntensity, l.color, l.anglex, l.angley, l.realRange, l.spotAngle) = sunValues;
    }

    /// <summary>A fixed scene object's local pose, children and components as they were before the build.</summary>
    private sealed class FixedObject
    {
        public readonly GameObject go;
        private readonly Vector3 position, scale;
        private readonly Quaternion rotation;
        private readonly HashSet<Transform>? children;
        private readonly HashSet<Component> components;

        public FixedObject(GameObject go, bool withChildren = true)
        {
            this.go = go;
            position = go.transform.localPosition;
            rotation = go.transform.localRotation;
            scale = go.transform.localScale;
            if (withChildren) children = new HashSet<Transform>(go.transform.Children);
            components = new HashSet<Component>(go.Components);
        }

        public void Restore()
        {
            if (go.IsDestroyed) return;
            go.transform.localPosition = position;
            go.transform.localRotation = rotation;
            go.transform.localScale = scale;
            foreach (var child in children != null ? go.transform.Children.ToArray() : Array.Empty<Transform>())
            {
                if (children!.Contains(child)) continue;
                child.gameObject.SetActive(false);
                child.SetParent(null, false);
                EngineObject.Destroy(child.gameObject);
            }
            foreach (var c in go.Components.ToArray())
                if (!components.Contains(c) && c is not Transform) EngineObject.DestroyImmediate(c);
        }
    }
}
