/*
 * Checks small widgets one by one in a UIScene: the cut of long names, toggles that exclude each
 * other within a group, and the fit of a rectangle to the screen's safe area. Dispose puts back
 * the static screen and orientation values that the safe-area test changes.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.UI;

public sealed class WidgetTests : IDisposable
{
    private readonly UIScene scene = new();

    public void Dispose()
    {
        Screen.ResetSafeArea();
        App.orientation = App.ScreenOrientation.Landscape;
        scene.Dispose();
    }

    /// <summary>
    /// An emoji takes two UTF-16 units but counts as one character: 19 letters and the emoji make
    /// 20 and stay whole, and a further x brings the ellipsis.
    /// </summary>
    [Theory]
    [InlineData("一二三四五六七八九十一二三四五六七八九十", "一二三四五六七八九十一二三四五六七八九十")]
    [InlineData("一二三四五六七八九十一二三四五六七八九十一", "一二三四五六七八九十一二三四五六七八九十...")]
    [InlineData("abcdefghijklmnopqrs😀x", "abcdefghijklmnopqrs😀...")]
    [InlineData("abcdefghijklmnopqrs😀", "abcdefghijklmnopqrs😀")]
    [InlineData("", "")]
    public void TheEllipsisCutsAfterTwentyCharactersNeverInsideOne(string name, string shown)
    {
        var text = new Text();
        var ellipsis = new TextEllipsis();
        new UINode("Name") { Components = { text, ellipsis } }.Build();
        ellipsis.SetText(name);
        Assert.Equal(shown, text.text);
    }

    /// <summary>
    /// An empty text has nothing to cut and stays empty even with a limit of -1.
    /// </summary>
    [Theory]
    [InlineData("", -1, "")]
    [InlineData("ab", -1, "...")]
    [InlineData("ab", 0, "...")]
    public void ALimitBelowOneShowsOnlyTheEllipsis(string val, int limit, string shown)
        => Assert.Equal(shown, TextEllipsis.Cut(val, limit));

    [Fact]
    public void TurningACoToggleOnTurnsTheGroupsPreviousOneOffAndButtonsFollow()
    {
        var group = new GameObject("group").AddComponent<CoToggleGroup>();
        // Builds a button with an image and puts the toggle on it, in the shared group.
        CoToggle Make(string n)
        {
            var go = new UINode(n) { Components = { new Image(), new Button() } }.Build();
            var t = go.AddComponent<CoToggle>();
            t.group = group;
            return t;
        }
        var move = Make("Move");
        var rotate = Make("Rotate");

        move.IsOn = true;
        Assert.True(move.isOn);
        // The chosen toggle's button cannot be pressed, and it becomes pressable again when
        // another one takes over.
        Assert.False(move.TargetButton!.interactable);
        Assert.Same(move, group.current);

        rotate.IsOn = true;
        Assert.False(move.isOn);
        Assert.True(move.TargetButton.interactable);
        Assert.False(rotate.TargetButton!.interactable);
        Assert.Same(rotate, group.current);

        // Turning on the toggle that is already current must not switch it off or clear the group.
        rotate.IsOn = true;
        Assert.Same(rotate, group.current);
        Assert.True(rotate.isOn);
    }

    [Fact]
    public void ScreenFixFollowsTheSafeAreaWhenTheDeviceTurns()
    {
        // Left, top, width and height: 80 pixels are lost on the left and none on the right, as 80
        // + 1840 = 1920.
        Screen.safeArea = (80, 0, 1840, 1080);
        var go = new UINode("Full") { Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero } }
            .Build(UIController.inst!.transform.Find("HUD"));
        go.AddComponent(new ScreenFix { rectTransform = go.GetComponent<RectTransform>() });
        scene.Step();
        var rt = go.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(80, 0), rt.offsetMin);
        Assert.Equal(Vector2.Zero, rt.offsetMax);

        App.orientation = App.ScreenOrientation.Portrait;
        Screen.width = 1080;
        Screen.height = 1920;
        Screen.safeArea = (0, 0, 1080, 1820);
        scene.Step();
        float scale = rt.rootCanvas!.scaleFactor;
        // The area ends at 1820 of 1920 pixels, so 100 are lost at the bottom; dividing by the
        // canvas scale turns them into canvas units.
        Assert.Equal(new Vector2(0, 100 / scale), rt.offsetMin);
    }
}
