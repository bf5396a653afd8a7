/*
 * Checks which scene the boot scene opens and what it logs on the way. Loading the boot scene sets
 * the orientation and creates the bridge; with a map host it goes straight to the map, with an
 * avatar host it asks for the engine entry and lets the reply's entryType choose. The steps are
 * followed through the active scene, the recorded host calls and the log.
 */
using Xunit;
using Zub.Engine;
using Zub.Game;

namespace Zub.Game.Tests.Host;

public sealed class SceneSelectTests : IDisposable
{
    // The tests stand in for the real scenes; put the game's own map scene back afterwards.
    public void Dispose() => GameScenes.Register();

    /// <summary>
    /// Boots with one of the two hosts. An entryReply needs mapHost to be false, since it is
    /// scripted on the avatar host. The script and the scenes must be in place before the load,
    /// because the boot scene asks the host while loading.
    /// </summary>
    private static BridgeRig Boot(bool mapHost, string? entryReply = null)
    {
        // The rig makes no bridge of its own, so the one the tests find comes from the boot scene.
        var rig = new BridgeRig(mapHost, avatarHost: !mapHost, createBridge: false);
        if (entryReply != null)
            rig.AvatarHost!.Answer = (m, _) => m == "getEngineEntry"
                ? ("ReceiveMessageFromClient", FlatJson.ToJson(new ClientResponse { isSuccess = 1, data = entryReply, funcName = "getEngineEntry" }))
                : null;
        // The boot scene keeps its real builder; the others become a single named object.
        foreach (var s in new[] { GameScenes.Boot, GameScenes.Map, GameScenes.Avatar, GameScenes.ResPreview })
            SceneManager.Register(s, s == GameScenes.Boot ? SceneSelect.BuildBootScene : () => new GameObject(s + " content"));
        SceneManager.LoadSceneNow(GameScenes.Boot);
        return rig;
    }

    [Fact]
    public void MapHostOpensTheMapSceneInTheSameFrameWithoutAskingTheHost()
    {
        using var rig = Boot(mapHost: true);
        Assert.Equal(App.ScreenOrientation.Landscape, App.orientation);
        rig.Frames(1);
        Assert.Equal(GameScenes.Map, SceneManager.activeSceneName);
        Assert.Empty(rig.MapHost!.Calls);
        Assert.NotNull(MobileInterface.Instance);
        Assert.NotNull(GameObject.Find(MobileInterface.BridgeObjectName));
        Assert.Equal(["Orbix==== 开始进入Orbix项目中", "Orbix==== 进入游戏编辑器------"], rig.Log.Where(l => l.StartsWith("Orbix==== ")));
    }

    /// <summary>
    /// Entry types 0, 1 and 2 each have a scene. An unknown 5 or unreadable text leaves the boot
    /// scene active and adds no entry line.
    /// </summary>
    [Theory]
    [InlineData("{\"entryType\":0}", GameScenes.Map, "Orbix==== 进入游戏编辑器------ 0")]
    [InlineData("{\"entryType\":1}", GameScenes.Avatar, "Orbix==== 进入角色------1")]
    [InlineData("{\"entryType\":2}", GameScenes.ResPreview, "Orbix==== 进入素材预览------2")]
    [InlineData("{\"entryType\":5}", GameScenes.Boot, null)]
    [InlineData("not json", GameScenes.Boot, null)]
    public void AvatarHostChoosesTheSceneByItsEntry(string entry, string expected, string? entryLine)
    {
        using var rig = Boot(mapHost: false, entry);
        // The host has already answered, but the reply is not delivered inside the call, so
        // nothing has switched yet.
        Assert.Equal(GameScenes.Boot, SceneManager.activeSceneName);
        Assert.Equal(App.ScreenOrientation.Portrait, App.orientation);
        rig.Frames(3);
        Assert.Equal(expected, SceneManager.activeSceneName);
        Assert.Equal([("getEngineEntry", "")], rig.AvatarHost!.Calls);
        Assert.NotNull(MobileInterface.Instance);
        string[] lines = ["Orbix==== 开始进入Orbix项目中", "Orbix==== 进入竖屏------", "Orbix==== GetEngineEntry------" + entry, .. entryLine == null ? Array.Empty<string>() : [entryLine]];
        Assert.Equal(lines, rig.Log.Where(l => l.StartsWith("Orbix==== ")));
    }

    [Fact]
    public void AvatarHostAsksOnceAndAFailedReplyKeepsTheBootScene()
    {
        using var rig = Boot(mapHost: false);
        Assert.Equal([("getEngineEntry", "")], rig.AvatarHost!.Calls);
        var failures = new List<string>();
        rig.Bridge.onSaveFail.AddListener(failures.Add);
        // The data names entry 0, which would open the map had the reply succeeded; isSuccess 0
        // must win over it.
        rig.HostSends("ReceiveMessageFromClient", "{\"isSuccess\":0,\"data\":\"{\\\"entryType\\\":0}\",\"funcName\":\"getEngineEntry\"}");
        rig.Frames(3);
        Assert.Equal(GameScenes.Boot, SceneManager.activeSceneName);
        // The selector listens for no failure: the reply is logged, never handed to another caller's listener.
        Assert.Empty(failures);
        Assert.Contains(rig.Log, l => l == "host bridge: getEngineEntry failed and its caller listens for no failure");
    }
}
