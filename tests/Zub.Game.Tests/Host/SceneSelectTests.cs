using Xunit;
using Zub.Engine;
using Zub.Game;

namespace Zub.Game.Tests.Host;

public sealed class SceneSelectTests
{
    private static BridgeRig Boot(bool mapHost, string? entryReply = null)
    {
        var rig = new BridgeRig(mapHost, avatarHost: !mapHost, createBridge: false);
        if (entryReply != null)
            rig.AvatarHost!.Answer = (m, _) => m == "getEngineEntry"
                ? ("ReceiveMessageFromClient", FlatJson.ToJson(new ClientResponse { isSuccess = 1, data = entryReply, funcName = "getEngineEntry" }))
                : null;
        foreach (var s in new[] { SceneSelect.BootScene, SceneSelect.MapScene, SceneSelect.AvatarScene, SceneSelect.ResPreviewScene })
            SceneManager.Register(s, s == SceneSelect.BootScene ? SceneSelect.BuildBootScene : () => new GameObject(s + " content"));
        SceneManager.LoadSceneNow(SceneSelect.BootScene);
        return rig;
    }

    [Fact]
    public void MapHostOpensTheMapSceneInTheSameFrameWithoutAskingTheHost()
    {
        using var rig = Boot(mapHost: true);
        Assert.Equal(App.ScreenOrientation.Landscape, App.orientation);
        rig.Frames(1);
        Assert.Equal(SceneSelect.MapScene, SceneManager.activeSceneName);
        Assert.Empty(rig.MapHost!.Calls);
        Assert.NotNull(MobileInterface.Instance);
        Assert.NotNull(GameObject.Find(MobileInterface.BridgeObjectName));
    }

    [Theory]
    [InlineData("{\"entryType\":0}", SceneSelect.MapScene)]
    [InlineData("{\"entryType\":1}", SceneSelect.AvatarScene)]
    [InlineData("{\"entryType\":2}", SceneSelect.ResPreviewScene)]
    [InlineData("{\"entryType\":5}", SceneSelect.BootScene)]
    [InlineData("not json", SceneSelect.BootScene)]
    public void AvatarHostChoosesTheSceneByItsEntry(string entry, string expected)
    {
        using var rig = Boot(mapHost: false, entry);
        Assert.Equal(SceneSelect.BootScene, SceneManager.activeSceneName);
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
        Assert.Equal(SceneSelect.BootScene, SceneManager.activeSceneName);
        Assert.Equal(["{\"entryType\":0}"], failures);
    }
}
