/*
 * Checks the full-room switch: who sees its button, which props it flips, and where the button
 * sits on screen. The constructor builds the two-prop map for every case, so a test only has to
 * start play as owner or guest. The switch is then worked either directly through CommonCtrManager
 * or by a scripted touch on the HUD button, and prop 1 going inactive is the sign that it opened.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Props;

public sealed class FullRoomTests : IDisposable
{
    private readonly PropScene scene = new();

    /// <summary>
    /// Both props carry the CommonCtr entry and differ only in fullCtr, so prop 2 shows that having
    /// the entry is not enough to be flipped.
    /// </summary>
    private static readonly string[] Marked =
    [
        PropScene.Node("1", 12, new Vector3(0, 0, 0), PropScene.Attr(BehaviorKey.CommonCtr, "{\"fullCtr\":true}")),
        PropScene.Node("2", 12, new Vector3(2, 0, 0), PropScene.Attr(BehaviorKey.CommonCtr, "{\"fullCtr\":false}")),
    ];

    public FullRoomTests() => scene.Build(Marked);

    public void Dispose() => scene.Dispose();

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void OnlyTheOwnerInTestPlaySeesTheButton(bool guest, bool shown)
    {
        scene.Play(guest);
        Assert.Equal(shown, scene.Hud.FullShown);
        scene.Game.ToEditMode(GameController.GameMode.Edit);
        // Holds for both rows: the owner's button must go away with play, and the guest's must not
        // appear on the way out.
        Assert.False(scene.Hud.FullShown);
    }

    [Fact]
    public void TheSwitchFlipsMarkedPropsOnceUntilTheRoomStartsAgain()
    {
        scene.Play(guest: false);
        var manager = CommonCtrManager.Instance;
        manager.OpenFullSwitch();
        Assert.False(scene.Object("1").activeSelf);
        Assert.True(scene.Object("2").activeSelf); // registered, but not marked
        // A repeated open outside room entry is ignored; a second flip would bring prop 1 back.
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
        var button = scene.Hud.Parts.fullButton!;
        Assert.False(button.gameObject.activeInHierarchy);
        // Where the owner's button would be, a guest's tap reaches no button.
        var at = button.GetComponent<RectTransform>()!.screenRect.center;
        // The hit may be null or some other element; only a hit inside the button's own hierarchy
        // fails the test.
        var hit = EventSystem.Raycast(at);
        Assert.False(hit != null && hit.transform.IsChildOf(button.transform));
        Assert.True(scene.Object("1").activeSelf);
    }

    [Theory]
    [InlineData(false, LogicPropHud.FullBtnX)]
    [InlineData(true, LogicPropHud.FullBtnXWithCollect)]
    public void The_owners_button_sits_beside_the_collect_count_or_further_left_and_a_tap_opens_the_switch(bool withStars, float x)
    {
        if (withStars)
        {
            // The constructor's map is cleared and a frame run first, since the new map uses ids 1
            // and 2 again.
            GameUtils.GetStage()!.Clear();
            scene.Frames(1);
            scene.Build([.. Marked, PropScene.Node("3", 1023, new Vector3(6, 1, 0), PropScene.Attr(BehaviorKey.CollectStar, "\"\""))]);
        }
        scene.Play(guest: false);
        var parts = scene.Hud.Parts;
        var rt = parts.fullButton!.GetComponent<RectTransform>()!;
        Assert.True(parts.fullButton.gameObject.activeInHierarchy);
        Assert.Equal(withStars, parts.collectPanel!.activeInHierarchy);
        Assert.Equal(x, rt.anchoredPosition.X);
        var r = rt.screenRect;
        Assert.True(r.xMin >= 0 && r.xMax <= Screen.width && r.yMin >= 0 && r.yMax <= Screen.height, $"off screen: {r}");
        var collect = parts.collectPanel.GetComponent<RectTransform>()!.screenRect;
        // Two rectangles overlap when each starts before the other ends on both axes. Without
        // stars the panel is hidden, so its rectangle is not held against the button.
        Assert.False(withStars && r.xMin < collect.xMax && collect.xMin < r.xMax && r.yMin < collect.yMax && collect.yMin < r.yMax, "it lies on the collect count");

        var touches = new ScriptedTouchSource();
        Engine.Input.Source = touches;
        var hit = EventSystem.Raycast(r.center);
        Assert.True(hit != null && hit.transform.IsChildOf(rt.transform), $"covered by {hit?.name}");
        // Press and release get a frame each, so the input system sees both states and can make a
        // tap of them.
        touches.Down(1, r.center);
        scene.Frames(1);
        touches.Up(1);
        scene.Frames(1);
        Assert.False(scene.Object("1").activeSelf);
        Assert.Contains(scene.Rig.Log, l => l.Contains("OnFullCtrBtnClick"));
    }
}
