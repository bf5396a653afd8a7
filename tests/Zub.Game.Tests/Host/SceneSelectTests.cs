using Xunit;
using Zub.Engine;
using Zub.Game;

namespace Zub.Game.Tests.Host;

public sealed class SceneSelectTests : IDisposable
{
    // The tests stand in for the real scenes; put the game's own map scene back afterwards.
    public void Dispose() => GameScenes.Register();

    private static BridgeRig Boot(bool mapHost, string? entryReply = null)
    {
        var rig = new BridgeRig(mapHost, avatarHost: !mapHost, createBridge: false);
        if (entryReply != null)
            rig.AvatarHost!.Answer = (m, _) => m == "getEngineEntry"
                ? ("ReceiveMessageFromClient", FlatJson.ToJson(new ClientResponse { isSuccess = 1, data = entryReply, funcName = "getEngineEntry" }))
                : null;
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
    }

    [Theory]
    [InlineData("{\"entryType\":0}", GameScenes.Map)]
    [InlineData("{\"entryType\":1}", GameScenes.Avatar)]
    [InlineData("{\"entryType\":2}", GameScenes.ResPreview)]
    [InlineData("{\"entryType\":5}", GameScenes.Boot)]
    [InlineData("not json", GameScenes.Boot)]
    public void AvatarHostChoosesTheSceneByItsEntry(string entry, string expected)
    {
        using var rig = Boot(mapHost: false, entry);
        Assert.Equal(GameScenes.Boot, SceneManager.activeSceneName);
        Assert.Equal(App.ScreenOrientation.Portrait, App.orientation);
        rig.Frames(3);
        Assert.Equal(expected, SceneManager.activeSceneName);
        Assert.Equal([("getEngineEntry", "")], rig.AvatarHost!.Calls);
        Assert.NotNull(MobileInterface.Instance);
    }

    [Fact]
    public void AvatarHostAsksOnceAndAFailedReplyKeepsTheBootScene()
    {
        using var rig = Boot(mapHost: false);
        Assert.Equal([("getEngineEntry", "")], rig.AvatarHost!.Calls);
        var failures = new List<string>();
        rig.Bridge.onSaveFail.AddListener(failures.Add);
        rig.HostSends("ReceiveMessageFromClient", "{\"isSuccess\":0,\"data\":\"{\\\"entryType\\\":0}\",\"funcName\":\"getEngineEntry\"}");
        rig.Frames(3);
        Assert.Equal(GameScenes.Boot, SceneManager.activeSceneName);
        Assert.Equal(["{\"entryType\":0}"], failures);
    }
}
