/*
 * Drives the engine's touch input from a scripted source and checks the finger ids and phases
 * reported frame by frame. A test queues finger actions on the script, then calls Frame, which
 * steps the loop once and describes the touches that step left behind. Input is reached through
 * statics, so the world scope opens before the source is installed and is disposed when the test
 * ends.
 */
using System.Numerics;
using Zub.Engine;
using Xunit;

namespace Zub.Engine.Tests.Input;

public sealed class TouchTests : IDisposable
{
    private readonly WorldScope scope = World.BeginScope();
    private readonly GameLoop loop = new(new ManualClock());
    private readonly ScriptedTouchSource script = new();

    public TouchTests() => Engine.Input.Source = script;

    public void Dispose() => scope.Dispose();

    /// <summary>
    /// Joins the touches as id:phase pairs with spaces between, so a frame without touches gives an
    /// empty string.
    /// </summary>
    private string Frame()
    {
        loop.Step(1f / 60);
        return string.Join(" ", Engine.Input.Touches.Select(t => $"{t.fingerId}:{t.phase}"));
    }

    [Fact]
    public void AFingerGoesThroughBeganMovedStationaryEnded()
    {
        script.Down(0, new Vector2(10, 10));
        Assert.Equal("0:Began", Frame());
        script.Move(0, new Vector2(15, 12));
        Assert.Equal("0:Moved", Frame());
        Assert.Equal(new Vector2(5, 2), Engine.Input.GetTouch(0).deltaPosition);
        // Nothing was scripted since the last frame, so the finger that is still down rests.
        Assert.Equal("0:Stationary", Frame());
        script.Up(0);
        Assert.Equal("0:Ended", Frame());
        Assert.Equal(new Vector2(15, 12), Engine.Input.GetTouch(0).position);
        Assert.Equal("", Frame());
    }

    [Fact]
    public void FingersKeepTheirOwnIdsAndPhases()
    {
        script.Down(0, new Vector2(1, 1));
        Frame();
        script.Down(3, new Vector2(50, 50));
        Assert.Equal("0:Stationary 3:Began", Frame());
        script.Up(0);
        script.Move(3, new Vector2(60, 50));
        Assert.Equal("0:Ended 3:Moved", Frame());
        // The lifted finger still counts during its Ended frame, so 2 touches - 1 = 1.
        Assert.Equal(1, Engine.Input.touchCount - 1);
    }

    [Fact]
    public void ATapShorterThanAFrameIsStillSeen()
    {
        script.Tap(0, new Vector2(7, 7));
        Assert.Equal("0:Began", Frame());
        Assert.Equal("0:Ended", Frame());
        Assert.Equal("", Frame());
    }

    [Fact]
    public void QueuedFramesAreReportedAsGiven()
    {
        var t = new Touch(2, new Vector2(3, 4), Vector2.Zero, TouchPhase.Canceled);
        script.Enqueue(t);
        Assert.Equal("2:Canceled", Frame());
        Assert.Equal("", Frame());
    }
}
