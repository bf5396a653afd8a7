/*
 * Picks the first scene to show after boot. BuildBootScene makes the host bridge and then this
 * selector, whose OnCreate runs AndroidEntry. That either loads build index 2 directly or
 * registers GetEngineEntry on the bridge and asks the host for a role, which comes back as text.
 * Each scene choice ends in Load, which refuses a scene that isn't registered.
 */
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The boot scene's selector: started by the map host it opens the map scene at once; started by the
/// avatar host it asks the host which of the three scenes it wants.
/// </summary>
public sealed class SceneSelect : Component
{
    /// <summary>Builds the boot scene: the bridge object, which outlives it, and the selector.</summary>
    public static void RegisterBootScene() => SceneManager.Register(GameScenes.Boot, BuildBootScene);

    public static void BuildBootScene()
    {
        // The bridge outlives this scene, so building the boot scene again must reuse it instead
        // of adding a second one.
        if (MobileInterface.Instance == null)
            new GameObject(MobileInterface.BridgeObjectName).AddComponent<MobileInterface>();
        // Made after the bridge, because AndroidEntry gives up when MobileInterface.Instance is
        // null.
        new GameObject("SceneSelect").AddComponent<SceneSelect>();
    }

    protected override void OnCreate() => AndroidEntry();

    public void AndroidEntry()
    {
        EngineLog.Debug(EngineLog.Level.Error, "Orbix==== 开始进入Orbix项目中");
        if (AndroidInterface.GetObject() != null)
        {
            EngineLog.Debug(EngineLog.Level.Error, "Orbix==== 进入游戏编辑器------");
            App.orientation = App.ScreenOrientation.Landscape;
            LoadBuildIndex(2);
            return;
        }
        EngineLog.Debug(EngineLog.Level.Error, "Orbix==== 进入竖屏------");
        App.orientation = App.ScreenOrientation.Portrait;
        var bridge = MobileInterface.Instance;
        if (bridge == null)
        {
            EngineLog.Error("SceneSelect: no host bridge in the boot scene");
            return;
        }
        // Registered before the request below, so an answer finds its handler even if it comes at
        // once.
        bridge.AddClientRespose(MobileInterface.getEngineEntry, GetEngineEntry);
        bridge.GetEngineEntryRole();
    }

    public void GetEngineEntry(string content)
    {
        EngineLog.Debug(EngineLog.Level.Error, "Orbix==== GetEngineEntry------" + content);
        var entry = MobileInterface.ReadGeneral<EngineEntry>(content, "GetEngineEntry");
        if (entry == null) return;
        // Types 0 and 1 map to build indexes 2 and 1; any other value than 0, 1 or 2 loads nothing
        // and the boot scene stays.
        switch (entry.entryType)
        {
            case 0:
                EngineLog.Debug(EngineLog.Level.Error, "Orbix==== 进入游戏编辑器------ " + entry.entryType);
                LoadBuildIndex(2);
                break;
            case 1:
                EngineLog.Debug(EngineLog.Level.Error, "Orbix==== 进入角色------" + entry.entryType);
                LoadBuildIndex(1);
                break;
            case 2:
                EngineLog.Debug(EngineLog.Level.Error, "Orbix==== 进入素材预览------" + entry.entryType);
                Load(GameScenes.ResPreview);
                break;
        }
    }

    private static void LoadBuildIndex(int index) => Load(GameScenes.ByBuildIndex(index)!);

    private static void Load(string scene)
    {
        if (!SceneManager.IsRegistered(scene))
        {
            EngineLog.Error($"SceneSelect: scene '{scene}' is not part of this build");
            return;
        }
        SceneManager.LoadScene(scene);
    }
}
