using Zub.Engine;

namespace Zub.Game.Tests.Map;

/// <summary>A fresh headless map scene: a stage with its prop root, a loop stepped by hand, an empty registry.</summary>
internal sealed class MapScene
{
    public readonly StageData Stage;
    public readonly GameLoop Loop = new(new ManualClock());
    public readonly List<string> Told = new();

    public MapScene()
    {
        World.Reset();
        ClassInstanceManager.Release();
        BehaviorKinds.ResetOverrides();
        GameController.inst = null;
        SceneParser.canBuyList.Clear();
        LibraryContent.CreateLibrary();
        LibraryController.LoadItemTable();
        Stage = StageData.Create();
        Stage.stageId = 1; // as the map scene's start sets it
        _ = new GameObject(StageData.DirLightName, Stage.transform);
        _ = new GameObject(StageColorBehavior.GroundName, Stage.transform);
        GameUtils.stage = Stage;
        StageLooks.SetUp(Stage);
        // What the player is told, as the scene's real toaster shows it.
        new GameObject("Toaster").AddComponent<Toaster>().Shown += Told.Add;
    }

    /// <summary>Adds a game controller with the given number of spawn points, as the map scene has.</summary>
    public GameController WithController(int spawnPoints = 2)
    {
        var gc = new GameObject("GameController").AddComponent<GameController>();
        gc.spwan = new GameObject("Spawns");
        gc.spawns = Enumerable.Range(0, spawnPoints).Select(i => new GameObject("Spawn" + i, gc.spwan.transform)).ToArray();
        // As the map scene's spawn points do, each carries the editor's spawn-point handle (the writer finds them by it).
        foreach (var spawn in gc.spawns) spawn.AddComponent<SpawnPointTransformBehavior>();
        GameController.inst = gc;
        return gc;
    }

    /// <summary>Everything a build may change outside the prop root, as one comparable text.</summary>
    public string RootState()
    {
        var s = Stage;
        var gc = GameController.inst;
        var fixedObjects = (gc?.spawns ?? Array.Empty<GameObject>()).Append(GameUtils.GetDirLight()).OfType<GameObject>();
        var poses = fixedObjects.Select(go =>
            $"{go.name}:{DataUtils.Vector3ToString(go.transform.localPosition)}|{DataUtils.QuaternionToString(go.transform.localRotation)}|{DataUtils.Vector3ToString(go.transform.localScale)}|{go.transform.childCount}|{go.Components.Count}");
        var root = Root;
        var ground = GameUtils.GetGround()?.GetComponent<StageColorBehavior>();
        var sky = s.GetComponentInChildren<SkyboxBehavior>(true);
        var sun = GameUtils.GetDirLight()?.GetComponent<LightBehavior>();
        var music = gc != null ? BGMusicController.Inst : null;
        var registry = PropNodeManager.Inst;
        var edit = gc?.EditMode;
        var mannequin = GameUtils.GetNudeModel();
        return MapJson.Serialize(new object?[]
        {
            // The editor's mannequin, its edit centre and the camera's aim, and what else stands on the stage.
            mannequin == null ? null : $"{mannequin.activeSelf}|{Pose(mannequin.transform)}",
            edit?.mapCenter == null ? null : Pose(edit.mapCenter),
            edit?.CamAim == null ? null : Pose(edit.CamAim),
            s.transform.childCount,
            s.stageId, s.skyboxId, s.tempId, s.keptFlyBan, s.keptAmbientId, s.keptGround, s.keptSky, s.keptLight, s.keptBgSound,
            s.keptSelectBgSound, s.keptModle, s.keptEditSpawn, s.keptNewSpawn, gc?.GetFlyPermission(), gc?.ambientId, string.Join(";", poses),
            // The looks as the player sees them, the music choice, the buy list, the prop root itself and the ids.
            ground == null ? null : $"{ground.matId}|{ground.colorId}|{ground.color}|{ground.tiling}|{ground.useColorId}",
            sky == null ? null : $"{sky.id}|{sky.colorType}|{sky.gradient.sky}|{sky.gradient.equator}|{sky.gradient.ground}|{sky.initMethod}",
            sun == null ? null : $"{sun.type}|{sun.realIntensity}|{sun.color}|{sun.anglex}|{sun.angley}|{sun.realRange}|{sun.spotAngle}",
            $"{RenderSettings.ambientMode}|{RenderSettings.ambientSkyColor}|{RenderSettings.ambientEquatorColor}|{RenderSettings.ambientGroundColor}|{LightBehavior.totalNum}",
            music == null ? null : MapJson.Serialize(music.selectInfo) + MapJson.Serialize(music.musicInfo),
            string.Join(",", SceneParser.canBuyList.Select(n => n.onlyid)),
            $"{DataUtils.Vector3ToString(root.localPosition)}|{DataUtils.QuaternionToString(root.localRotation)}|{DataUtils.Vector3ToString(root.localScale)}|{root.gameObject.Components.Count}",
            $"{registry.mCurMaxId}|{string.Join(",", registry.FreeIds.Take(5))}|{string.Join(",", registry.propNodeDict.Keys.Order())}|{registry.srcIdDict.Count}",
        });
    }

    private static string Pose(Transform t) => $"{DataUtils.Vector3ToString(t.position)}|{DataUtils.QuaternionToString(t.rotation)}";

    public Transform Root => Stage.GetPrefabNode();

    public PropNodeManager Registry => PropNodeManager.Inst;

    public bool Build(string text) => new SavingParser().ParseAndBuild(text);

    public string? Write() => SceneParser.MapToJson();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Loop.Step(GameTime.FixedDeltaTime);
    }

    public static string Content(string name) => File.ReadAllText(Path.Combine(MapsDir, name));

    public static string MapsDir
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "maps");
                if (Directory.Exists(candidate)) return candidate;
            }
            throw new DirectoryNotFoundException("content/maps not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>A minimal current-format document around the given top-level node texts, with the looks a written map carries.</summary>
    public static string Doc(params string[] nodes) =>
        "{\"stid\":1,\"sbid\":2,\"grnd\":{\"mat\":8,\"cols\":\"FFFFFF\"},\"bgsound\":null,\"sbgsound\":null,\"flyban\":0,\"modle\":{\"p\":\"0.0000, 0.0000, 0.0000\",\"r\":\"0.0000, 0.0000, 0.0000\"},\"ambId\":0,"
        + "\"sky\":{\"skid\":2,\"colorType\":1,\"skycol\":\"D1D1D1\",\"equatorcol\":\"F0F0F0\",\"groundcol\":\"949494\"},\"spawn\":null,\"newspawn\":null,\"editspawn\":null,"
        + "\"light\":{\"litype\":1,\"pos\":\"0.0000, 0.0000, 0.0000\",\"rot\":\"60.0000, 333.0000, 0.0000\",\"Int\":0.7,\"anx\":60,\"any\":333,\"rng\":10.0,\"spoa\":30,\"lico\":\"FFFFFF\"},\"tempid\":0,\"pref\":["
        + string.Join(",", nodes) + "]}";

    public const string ZeroPose = "{\"p\":\"0.0000, 0.0000, 0.0000\",\"r\":\"0.0000, 0.0000, 0.0000\"}";

    /// <summary>The colour attribute every primitive writes when nothing changed its look.</summary>
    public const string PlainLook = "{\"k\":1,\"v\":\"{\\\"cols\\\":\\\"FFFFFF\\\",\\\"mat\\\":0,\\\"tile\\\":\\\"1.0000, 1.0000, 0.0000\\\"}\"}";

    public static string Node(string id, int type = -1, int mod = 12, string attr = "", string prims = "", string p = "0.0000, 0.0000, 0.0000") =>
        $"{{\"onlyid\":\"{id}\",\"diyId\":\"\",\"type\":{type},\"mod\":{mod},\"p\":\"{p}\",\"r\":\"0.0000, 0.0000, 0.0000\",\"s\":\"1.0000, 1.0000, 1.0000\",\"attr\":[{attr}],\"prims\":[{prims}]}}";
}
