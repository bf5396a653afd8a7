/*
 * Loads the registered map scene as the game does and checks what exists afterwards, then what is
 * let go when another scene replaces it. The tests share static state (world, messages,
 * singletons, debug flag), so the constructor and Dispose clear most of it and each test turns the
 * debug flag off itself.
 */
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Shell;

public sealed class MapSceneTests : IDisposable
{
    public MapSceneTests()
    {
        World.Reset();
        MessageHelper.Cleanup();
    }

    public void Dispose()
    {
        MessageHelper.Cleanup();
        ClassInstanceManager.Release();
    }

    [Fact]
    public void Loading_the_map_scene_makes_the_controller_with_its_values_and_modes()
    {
        // Both values differ from the expected 60 and 0, so loading has to change them for the
        // test to pass.
        App.targetFrameRate = 30;
        App.vSyncCount = 1;
        GameScenes.Register();
        SceneManager.LoadSceneNow(GameScenes.Map);
        var gc = GameController.inst!;
        Assert.NotNull(gc);
        Assert.Equal(60, App.targetFrameRate);
        Assert.Equal(0, App.vSyncCount);
        Assert.True(Logger.IsDebug);
        Assert.NotNull(gc.EditMode);
        Assert.NotNull(gc.PortalPlayMode);
        Assert.Equal(Zub.Game.MapScene.SpawnPointCount, gc.spawns.Length);
        Assert.NotNull(LibraryController.inst);
        Assert.NotNull(GameObject.Find("Directional Light"));
        Assert.NotNull(GameObject.Find("Ground"));
        Assert.NotNull(Camera.main);
        var stage = GameUtils.GetStage()!;
        Assert.Equal(1, stage.stageId);
        foreach (var name in new[] { "Directional Light", "Ground", "Skybox" })
            Assert.Same(stage.transform, GameObject.Find(name)!.transform.parent);
        Assert.Equal(StageData.PrefabRootName, stage.GetPrefabNode().gameObject.name);
        var node = gc.spawns[0].GetComponent<PropNode>()!;
        Assert.Equal((2, 1001), (node.type, node.mod));
        Logger.IsDebug = false;
    }

    [Fact]
    public void Ending_the_map_scene_releases_the_plain_singletons()
    {
        GameScenes.Register();
        SceneManager.LoadSceneNow(GameScenes.Map);
        var held = Probe.Instance;
        SceneManager.Register("empty-test-scene", () => { });
        // Loading a scene that builds nothing is what ends the map scene.
        SceneManager.LoadSceneNow("empty-test-scene");
        Assert.Equal(1, held.Releases);
        Assert.Equal(0, ClassInstanceManager.Count);
        // Must come after the count check, because reading Instance creates and registers a new
        // probe.
        Assert.NotSame(held, Probe.Instance);
        Logger.IsDebug = false;
    }

    private sealed class Probe : CInstance<Probe>
    {
        public int Releases;
        public override void Release() { base.Release(); Releases++; }
    }
}
