/*
 * Times user interface and tween work without a window. Run sets a 1280 by 720 screen, builds a
 * canvas holding a 200-row list, and steps the loop once before measuring layout, hit tests and
 * text; it then adds 1000 tweened objects and measures whole frames. Report warms up and times
 * each case, and the rounds argument is scaled per case.
 */
namespace Zub.Bench.UI;

using System.Diagnostics;
using System.Numerics;
using Zub.Engine;

/// <summary>The headless costs of a busy screen: the layout pass, hit tests and text layout, and a frame of tweens.</summary>
public sealed class UIBench : IBench
{
    public string Name => "ui";
    public string Description => "layout pass of a 200-row list (µs), hit test (µs), wrapped mixed-script text layout (µs), frame with 1000 tweens (µs)";

    public int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 2_000;
        EngineLog.Sink = (_, _) => { };
        World.Reset();
        Screen.width = 1280;
        Screen.height = 720;
        var loop = new GameLoop(new ManualClock());
        // Anchors and pivot pin the list to its parent's top left corner. Rows of 40 with gaps of
        // 4 add up to 200 * 40 + 199 * 4 = 8796, far taller than the screen.
        var list = new UINode("List")
        {
            Rect = { anchorMin = new(0, 1), anchorMax = new(0, 1), pivot = new(0, 1) },
            Components = { new VerticalLayoutGroup { spacing = 4 }, new ContentSizeFitter { verticalFit = ContentSizeFitter.FitMode.PreferredSize, horizontalFit = ContentSizeFitter.FitMode.PreferredSize } },
        };
        for (int i = 0; i < 200; i++)
            list.Children.Add(new UINode("Row" + i) { Components = { new Image(), new LayoutElement { preferredWidth = 400, preferredHeight = 40 } } });
        var canvas = new UINode("Canvas") { Components = { new Canvas { referenceResolution = new(1280, 720) } }, Children = { list } }.Build();
        loop.Step(0.02f);

        Console.WriteLine($"{"what",-36} {"µs/op",10}");
        Report("layout pass, 200 rows", rounds, () => UILayout.Rebuild(canvas.transform));
        Report("hit test", rounds * 10, () => EventSystem.Raycast(new Vector2(100, 300)));
        const string text = "欢迎来到地图，这里有很多好玩的道具 and some Latin words to wrap as well，再来一些中文。";
        Report("text layout, wrapped", rounds * 5, () => TextLayout.Build(text, 28, Color.white, 300, richText: true));

        var objects = Enumerable.Range(0, 1000).Select(i => new GameObject("t" + i).transform).ToArray();
        // The huge duration keeps the tweens running throughout: by default 400 steps of 0.016
        // advance only 6.4 seconds, so no frame is measured with finished tweens.
        foreach (var t in objects) t.TweenPosition(new Vector3(10, 0, 0), 1e6f).WithEase(Ease.InOutCubic);
        loop.Step(0.02f);
        Report("frame with 1000 tweens", Math.Max(10, rounds / 10), () => loop.Step(0.016f));
        return 0;
    }

    private static void Report(string what, int count, Action op)
    {
        // Warm-up calls are capped at 200, and a smaller count warms up with just that many.
        for (int i = 0; i < Math.Min(200, count); i++) op();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) op();
        Console.WriteLine($"{what,-36} {sw.Elapsed.TotalMilliseconds * 1000 / count,10:F2}");
    }
}
