using System.Numerics;
using Xunit;

namespace Zub.Game.Tests.Props;

public sealed class FullRoomTests : IDisposable
{
    private readonly PropScene scene = new();

    public FullRoomTests() => scene.Build(
        PropScene.Node("1", 12, new Vector3(0, 0, 0), PropScene.Attr(BehaviorKey.CommonCtr, "{\"fullCtr\":true}")),
        PropScene.Node("2", 12, new Vector3(2, 0, 0), PropScene.Attr(BehaviorKey.CommonCtr, "{\"fullCtr\":false}")));

    public void Dispose() => scene.Dispose();

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void OnlyTheOwnerInTestPlaySeesTheButton(bool guest, bool shown)
    {
        scene.Play(guest);
        Assert.Equal(shown, scene.Hud.FullShown);
        scene.Game.ToEditMode(GameController.GameMode.Edit);
        Assert.False(scene.Hud.FullShown);
    }

    [Fact]
    public void TheSwitchFlipsMarkedPropsOnceUntilTheRoomStartsAgain()
    {
        scene.Play(guest: false);
        var manager = CommonCtrManager.Instance;
        manager.OnFullButton();
        Assert.False(scene.Object("1").activeSelf);
        Assert.True(scene.Object("2").activeSelf); // registered, but not marked
        manager.OnUpdateLogic(1, isInit: false);
        Assert.False(scene.Object("1").activeSelf);
        // Entering the room again closes the switch before its state is applied.
        manager.OnUpdateLogic(1, isInit: true);
        Assert.True(scene.Object("1").activeSelf);
    }

    [Fact]
    public void AGuestCannotOpenItByHand()
    {
        scene.Play(guest: true);
        CommonCtrManager.Instance.OnFullButton();
        Assert.True(scene.Object("1").activeSelf);
    }
}
