/*
 * Checks where the UI places things: canvas scaling, anchored rectangles, touch hit order, layout
 * groups and text layout. Each test builds nodes under the root of a fresh UITestScene, whose
 * canvas matches its 1280×720 screen one to one unless the test resizes the screen, and compares
 * rectangles that can be worked out by hand. Rectangles are measured from the lower-left corner
 * with y pointing up. The shared collection keeps these tests from running at the same time as
 * others that use the same process state.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Engine.Tests.UI;

[Collection(ProcessStateCollection.Name)]
public sealed class CanvasLayoutTests : IDisposable
{
    private readonly UITestScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The width ratio and the height ratio to 1280×720 are blended by match: at 2560×720 they are
    /// 2 and 1, so 0 gives 2, 1 gives 1, and 0.5 gives their geometric mean, √2.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    [InlineData(2560, 720, 0.5f, 1.4142135f)]
    public void TheCanvasScalesWithTheScreenAgainstItsReferenceResolution(int w, int h, float match, float expected)
    {
        Screen.width = w;
        Screen.height = h;
        scene.Canvas.matchWidthOrHeight = match;
        Assert.Equal(expected, scene.Canvas.scaleFactor, 4);
        Assert.Equal(w / expected, scene.Canvas.canvasRect.width, 2);
    }

    [Fact]
    public void AnchorsPivotsAndScalesPlaceElementsAndTheirHitAreas()
    {
        Screen.width = 2560;
        Screen.height = 1440; // two pixels per canvas unit
        var panel = new UINode("Panel")
        {
            Rect = { anchorMin = new(1, 1), anchorMax = new(1, 1), pivot = new(1, 1), anchoredPosition = new(-20, -20), sizeDelta = new(400, 200) },
            Components = { new Image() },
            Children =
            {
                new UINode("Inner") { Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = new(-20, -20) }, Components = { new Image() } },
            },
        }.Build(scene.Root);
        var rt = panel.GetComponent<RectTransform>()!;
        var inner = panel.transform.GetChild(0).gameObject.GetComponent<RectTransform>()!;

        // The pivot sits 20 units in from the canvas's top right corner, at (1260, 700); taking
        // off the size of 400×200 gives (860, 500).
        Assert.Equal(new UIRect(860, 500, 400, 200), rt.canvasRect);
        // Stretched anchors make sizeDelta a difference from the parent's size, so -20 leaves a
        // margin of 10 on each side.
        Assert.Equal(new UIRect(870, 510, 380, 180), inner.canvasRect);
        Assert.Equal(new UIRect(1720, 1000, 800, 400), rt.screenRect);
        // Touches are in screen pixels: (1800, 1100) is canvas point (900, 550), inside the inner
        // box, while (1725, 1005) is (862.5, 502.5), in the panel's margin.
        Assert.Same(inner.gameObject, EventSystem.Raycast(new Vector2(1800, 1100)));
        Assert.Same(panel, EventSystem.Raycast(new Vector2(1725, 1005)));
        Assert.Null(EventSystem.Raycast(new Vector2(100, 100)));

        // Scaling works about the pivot, so the top right corner stays at (1260, 700) while the
        // size and the inner margin halve.
        panel.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(new UIRect(1060, 600, 200, 100), rt.canvasRect);
        Assert.Equal(new UIRect(1065, 605, 190, 90), inner.canvasRect);
    }

    [Fact]
    public void TheFrontLayerTakesTouchesAndAGroupThatDoesNotBlockLetsThemThrough()
    {
        UITestScene.Box("Back", 0, 0, 500, 500, new Image()).Build(scene.Root);
        var top = UITestScene.AddCanvas(UILayer.Top);
        var group = new CanvasGroup();
        var front = UITestScene.Box("Front", 0, 0, 500, 500, new Image(), group).Build(top.transform);
        var popup = UITestScene.AddCanvas(UILayer.Popup, order: 5);
        UITestScene.Box("Popup", 0, 0, 100, 100, new Image()).Build(popup.transform);

        Assert.Same(front, EventSystem.Raycast(new Vector2(50, 50)));
        // Once the front box lets touches through, the next one down takes them: the popup at (50,
        // 50), and the back box at (300, 300), which lies outside the popup's 100 units.
        group.blocksRaycasts = false;
        Assert.Equal("Popup", EventSystem.Raycast(new Vector2(50, 50))!.name);
        Assert.Equal("Back", EventSystem.Raycast(new Vector2(300, 300))!.name);
        // The list runs from back to front. The layer counts before the sorting order, so the
        // popup stays below the top canvas despite its order of 5.
        Assert.Equal(new[] { scene.Canvas, popup, top }, Canvas.RootCanvasesInOrder());
    }

    [Fact]
    public void AVerticalGroupStacksItsChildrenAndAFitterSizesToThem()
    {
        var fitter = new ContentSizeFitter { verticalFit = ContentSizeFitter.FitMode.PreferredSize, horizontalFit = ContentSizeFitter.FitMode.PreferredSize };
        var list = new UINode("List")
        {
            Rect = { anchorMin = new(0, 1), anchorMax = new(0, 1), pivot = new(0, 1) },
            Components = { new VerticalLayoutGroup { padding = new Padding(10, 10, 5, 5), spacing = 4 }, fitter },
            Children =
            {
                new UINode("A") { Components = { new LayoutElement { preferredWidth = 200, preferredHeight = 50 } } },
                new UINode("B") { Components = { new LayoutElement { preferredWidth = 120, preferredHeight = 30 } } },
                new UINode("Hidden") { Active = false, Components = { new LayoutElement { preferredHeight = 999 } } },
            },
        }.Build(scene.Root);
        // Runs the layout at once, so the sizes can be read without stepping a frame.
        UILayout.RebuildAll();

        var r = list.GetComponent<RectTransform>()!;
        // Width is the widest child plus padding, 200 + 20; height is 50 + 30 plus one gap of 4
        // and padding of 10. The inactive child adds neither its height nor a gap.
        Assert.Equal(new Vector2(220, 94), r.size);
        var a = list.transform.GetChild(0).gameObject.GetComponent<RectTransform>()!.canvasRect;
        var b = list.transform.GetChild(1).gameObject.GetComponent<RectTransform>()!.canvasRect;
        Assert.Equal(new UIRect(10, 720 - 5 - 50, 200, 50), a);
        Assert.Equal(new UIRect(10, 720 - 5 - 50 - 4 - 30, 120, 30), b);
    }

    [Fact]
    public void TextWrapsAtSpacesAndBetweenChineseCharactersAndReadsColourTags()
    {
        float size = 20;
        // Room for four letters and half a space: the first word fits, the second does not. The
        // space at the break stays at the end of the first line.
        float w = UIFonts.Advance('a', size) * 4 + UIFonts.Advance(' ', size) * 0.5f;
        var latin = TextLayout.Build("aaa aaa", size, Color.white, w, richText: false);
        Assert.Equal(new[] { "aaa ", "aaa" }, latin.lines.Select(Line));

        // Two and a half characters wide, so each line takes two, with no space needed to break
        // at.
        float cw = UIFonts.Advance('中', size) * 2.5f;
        var cjk = TextLayout.Build("中文字体测试", size, Color.white, cw, richText: false);
        Assert.Equal(new[] { "中文", "字体", "测试" }, cjk.lines.Select(Line));

        var rich = TextLayout.Build("a<color=#ff0000>b</color><color=blue>c</color><bad>", size, Color.white, null, richText: true);
        var glyphs = rich.lines.Single().glyphs;
        // Known colour tags disappear from the glyphs, but an unknown tag is kept as plain text.
        Assert.Equal("abc<bad>", string.Concat(glyphs.Select(g => char.ConvertFromUtf32(g.codepoint))));
        Assert.Equal(new[] { Color.white, Color.red, Color.blue }, glyphs.Take(3).Select(g => g.color));
    }

    [Fact]
    public void BestFitShrinksTheSizeUntilTheTextFitsItsRectangle()
    {
        var text = new Text { text = "一二三四五六七八九十", bestFit = true, minSize = 10, maxSize = 40 };
        UITestScene.Box("Label", 0, 0, 200, 60, text).Build(scene.Root);
        float s = text.resolvedFontSize;
        // An upper bound below maxSize proves that the text really had to shrink.
        Assert.InRange(s, 10, 39);
        Assert.True(text.GetLayout().height <= 60);
        // One size larger must overflow the height of 60, which shows that the fit did not shrink
        // further than needed.
        Assert.True(TextLayout.Build(text.text, s + 1, Color.white, 200, false).height > 60);
    }

    private static string Line(TextLayout.Line l) => string.Concat(l.glyphs.Select(g => char.ConvertFromUtf32(g.codepoint)));
}
