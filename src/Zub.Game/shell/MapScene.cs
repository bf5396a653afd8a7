using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Builds the map scene's fixed objects: stage, camera, directional light, ground, the asset library,
/// the UI, the touch dispatcher, the spawn points and the game controller with its mode controllers. The controller is made last and
/// switched on once its values are set, as its creation reads them.
/// </summary>
public static class MapScene
{
    /// <summary>Where the camera looks from before a mode takes it over.</summary>
    public static readonly Vector3 CameraStart = new(0, 9, -16);

    /// <summary>The ground material a new map starts with.</summary>
    public const int DefaultGroundId = 8;

    /// <summary>Spawn points of the map scene: as many as a room has players.</summary>
    public const int SpawnPointCount = 8;

    /// <summary>The scene's sun, from above at a slant, and a flat ambient light.</summary>
    public static Light AddSun(Color ambient)
    {
        var sunObject = new GameObject("Directional Light");
        var sun = sunObject.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.intensity = 1f;
        sunObject.transform.localEulerAngles = new Vector3(50, -30, 0);
        RenderSettings.sun = sun;
        RenderSettings.ambientMode = AmbientMode.Flat;
        RenderSettings.ambientLight = ambient;
        return sun;
    }

    public static GameController Build()
    {
        var library = LibraryContent.CreateLibrary();
        var stage = StageData.Create();

        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.Skybox;
        cam.backgroundColor = new Color(0.62f, 0.78f, 0.95f);
        camera.transform.position = CameraStart;
        camera.transform.LookAt(Vector3.Zero);

        AddSun(new Color(0.45f, 0.47f, 0.5f));

        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Get(PrimitiveType.Plane);
        ground.AddComponent<MeshRenderer>().sharedMaterial = library.groundMaterials.Get(DefaultGroundId) ?? Material.Default;
        ground.transform.localScale = new Vector3(GameConsts.width / 10f, 1f, GameConsts.height / 10f);
        StageLooks.AddApron(ground);

        // One spawn point per player a room holds, side by side; a map's spawn entries move them.
        var spawnRoot = new GameObject("spwan");
        var spawns = new GameObject[SpawnPointCount];
        for (int i = 0; i < spawns.Length; i++)
        {
            var spawn = spawns[i] = ItemTemplates.Models["spawnpoint"].Instantiate(spawnRoot.transform);
            spawn.name = i == 0 ? "SpawnPoint" : "SpawnPoint" + i;
            spawn.transform.localPosition = new Vector3((i % 2 == 1 ? 1 : -1) * ((i + 1) / 2) * 1.5f, 0, -4);
        }

        var ui = GameUI.Build();
        LoadingView.Build(ui.transform.Find("Cover")!);
        var fpsText = UISkin.Label("", 24, TextAnchor.MiddleLeft);
        var fps = UISkin.BackedLabel("FPS", new RectTransform { anchorMin = new Vector2(0, 1), anchorMax = new Vector2(0, 1), pivot = new Vector2(0, 1), anchoredPosition = new Vector2(24, -16) }, fpsText)
            .Build(ui.transform.Find("HUD"));
        fpsText.gameObject.AddComponent<FPSCounter>().showFPS = fpsText;

        AudioController.Create();

        var receiver = new GameObject("InputReceiver").AddComponent<InputReceiver>();
        receiver.gameObject.AddComponent<QuitKey>();

        var root = new GameObject("GameController");
        root.SetActive(false);
        foreach (var mode in new[] { typeof(EditModeController), typeof(PackModeController), typeof(ResEditModeController),
                     typeof(PlayModeController), typeof(GuestPlayModeController), typeof(PortalPlayModeController) })
            new GameObject(mode.Name, root.transform).AddComponent(mode);
        var gc = root.AddComponent<GameController>();
        gc.fps = fps;
        gc.receiver = receiver;
        gc.spwan = spawnRoot;
        gc.spawns = spawns;
        gc.IsDebug = true;
        root.SetActive(true);
        PlayerRig.Attach(gc);
        EditorRig.Attach(gc);
        ResEditRig.Attach(gc);
        MapLoadScene.Attach();
        PropBehaviourScene.Attach();
        return gc;
    }
}
