using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.UI;

public sealed class InputReceiverTests : IDisposable
{
    private readonly GameLoop loop = new(new ManualClock());
    private readonly InputReceiver receiver;
    private readonly Recorder recorder = new();
    private readonly TouchScript script = new();

    private sealed class Recorder : InputHandler
    {
        public readonly List<string> Log = new();
        public readonly List<Touch> Begins = new();
        public override void OnTouchBegin(Touch t) { Log.Add("begin" + t.fingerId); Begins.Add(t); }
        public override void OnShortTouchEnd(Touch t) => Log.Add("short" + t.fingerId);
        public override void OnLongTouchEnd(Touch t) => Log.Add("long" + t.fingerId);
        public override void OnTouchStay(Touch t) => Log.Add("stay" + t.fingerId);
        public override void OnMovementTouchStay(Touch t) => Log.Add("move" + t.fingerId);
        public override void OnMultipleTouchesBegin(Touch[] t) => Log.Add("multiBegin" + t.Length);
        public override void OnMultipleTouchesStay(Touch[] t) => Log.Add("multiStay" + t.Length);
    }

    public InputReceiverTests()
    {
        World.Reset();
        Input.Reset();
        Screen.width = 1280;
        Screen.height = 720;
        receiver = new GameObject("Input").AddComponent<InputReceiver>();
        receiver.GetPreViewHandler(recorder);
        Input.Source = script;
    }

    public void Dispose()
    {
        InputReceiver.locked = false;
        Input.Reset();
    }

    /// <summary>Runs frames "dt:touches" and returns the callbacks of each frame, frames split by '|'.</summary>
    private string Run(params string[] frames)
    {
        var perFrame = new List<string>();
        foreach (var f in frames)
        {
            var parts = f.Split(':');
            bool lockedFrame = parts[0].StartsWith('L');
            float dt = float.Parse(parts[0].TrimStart('L'), System.Globalization.CultureInfo.InvariantCulture);
            script.Add(parts.Length > 1 ? parts[1] : "");
            InputReceiver.locked = lockedFrame;
            int before = recorder.Log.Count;
            loop.Step(dt);
            perFrame.Add(string.Join(" ", recorder.Log.Skip(before)));
        }
        InputReceiver.locked = false;
        return string.Join(" | ", perFrame);
    }

    [Theory]
    // A tap lifting 0.19 s after it landed is short, 0.2 s is long.
    [InlineData(new[] { "0:0B", "0.19:0E" }, "begin0 stay0 | short0 stay0")]
    [InlineData(new[] { "0:0B", "0.2:0E" }, "begin0 stay0 | long0 stay0")]
    // A moving single touch.
    [InlineData(new[] { "0:0B", "0.02:0M", "0.02:0E" }, "begin0 stay0 | move0 stay0 | short0 stay0")]
    // Two fingers in one frame: one begin, multi begin that frame, multi stay after.
    [InlineData(new[] { "0:0B 1B", "0.02:0S 1S" }, "begin0 multiBegin2 stay0 stay1 | multiStay2 stay0 stay1")]
    // A cancelled touch gets neither end.
    [InlineData(new[] { "0:0B", "0.05:0C" }, "begin0 stay0 | stay0")]
    // The first finger lifting while a second is down reports no end for it.
    [InlineData(new[] { "0:0B", "0.02:0S 1B", "0.02:0E 1S", "0.02:1S" }, "begin0 stay0 | begin1 multiBegin2 stay0 stay1 | multiStay2 stay0 stay1 | stay1")]
    // Touches that landed during the lock are new when they outnumber the count from before it.
    [InlineData(new[] { "L0.02:3B", "L0.02:3S", "0.02:3S" }, " |  | begin3 stay3")]
    public void TouchesAreSortedIntoTheHandlersCallbacks(string[] frames, string expected)
    {
        Assert.Equal(expected, Run(frames));
    }

    [Fact]
    public void ANewFingerWithoutABeganPhaseIsReportedAsItselfNotAsABlankTouch()
    {
        Run("L0.02:2B", "0.02:2S");
        var t = Assert.Single(recorder.Begins);
        Assert.Equal(2, t.fingerId);
        Assert.Equal(TouchScript.PositionOf(2), t.position);
    }

    [Fact]
    public void ATouchOverTheUiSkipsBeginAndEndsButStillStaysAndCountsForMultiTouch()
    {
        new UINode("Canvas")
        {
            Components = { new Canvas { referenceResolution = new Vector2(1280, 720) } },
            Children =
            {
                new UINode("Button")
                {
                    Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero, sizeDelta = new(200, 200) },
                    Components = { new Image() },
                },
            },
        }.Build();

        string log = Run("0:0B", "0.02:0S 1B", "0.02:0E 1S", "0.02:1E", "0.02:", "0.02:1B", "0.1:1E");

        // Finger 1 landed beside finger 0, so it was never the first touch and its lift reports no end.
        Assert.Equal("stay0 | begin1 multiBegin2 stay0 stay1 | multiStay2 stay0 stay1 | stay1 |  | begin1 stay1 | short1 stay1", log);
    }

    [Fact]
    public void NoHandlerOrTheLockLeavesTheTouchCountAlone()
    {
        receiver.handler = null;
        Run("0:0B");
        Assert.Equal(0, receiver.lastTouchCount);
        receiver.GetPreViewHandler(recorder);
        Run("L0.02:0S");
        Assert.Equal(0, receiver.lastTouchCount);
        Assert.Empty(recorder.Log);
    }
}
