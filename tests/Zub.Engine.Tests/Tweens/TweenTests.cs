/*
 * Checks the tween system by moving time by hand: a test starts tweens, steps the loop a known
 * number of frames and compares the value reached with the one worked out from elapsed time and
 * duration. The constructor builds the shared target inside a world scope of its own, which keeps
 * game time apart from that of other worlds, and Dispose ends the scope. Time passes only through
 * Run, whose default step is 0.1 seconds, so Run(5) is half a second.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Engine.Tests.Tweens;

public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// Must stay above the loop: field initialisers run in textual order, so the loop and the
    /// target are made inside this scope.
    /// </summary>
    private readonly WorldScope scope = World.BeginScope();
    private readonly GameLoop loop = new(new ManualClock());
    private readonly Transform t;

    public void Dispose() => scope.Dispose();

    public TweenTests()
    {
        t = new GameObject("target").transform;
        loop.Step(0f);
    }

    private void Run(int frames, float dt = 0.1f)
    {
        for (int i = 0; i < frames; i++) loop.Step(dt);
    }

    [Fact]
    public void ATweenStartsCountingInTheNextFrameAndEndsExactlyAtItsDuration()
    {
        int done = 0;
        t.TweenPosition(new Vector3(10, 0, 0), 1f).OnDone(() => done++);
        // Half of the 1 second duration covers half of the 10 units. After four more frames, at
        // 0.9 seconds, the end callback must still be waiting.
        Run(5);
        Assert.Equal(5, t.position.X, 3);
        Run(4);
        Assert.Equal(0, done);
        Run(1);
        Assert.Equal(10, t.position.X, 4);
        Assert.Equal(1, done);
        Run(3);
        Assert.Equal(1, done);
        Assert.Equal(0, Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void ADelayHoldsTheStartValueUntilItPassesAndTheStartIsReadThen()
    {
        // The delay ends at 0.5 seconds and the move at 0.9. Because the start is read only when
        // the delay ends, the move goes from 2 to 4, which puts it at 3 halfway, after 0.7
        // seconds.
        t.TweenLocalPosition(new Vector3(0, 4, 0), 0.4f).WithDelay(0.5f);
        Run(3);
        t.localPosition = new Vector3(0, 2, 0); // moved before the tween starts
        Run(2);
        Assert.Equal(2, t.localPosition.Y, 4);
        Run(2);
        Assert.Equal(3, t.localPosition.Y, 3);
        Run(2);
        Assert.Equal(4, t.localPosition.Y, 4);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InSine, 0.29289f)]
    [InlineData(Ease.OutSine, 0.70711f)]
    [InlineData(Ease.InExpo, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f)]
    public void EasesPassTheirMidpointAndEndOnTheTarget(Ease ease, float atHalf)
    {
        // The scale goes from 1 to 2, so at half time it reads 1 plus the eased fraction: InCubic
        // gives 0.5³ = 0.125 and a scale of 1.125.
        t.TweenScale(new Vector3(2), 1f).WithEase(ease);
        Run(5);
        Assert.Equal(1 + atHalf, t.localScale.X, 3);
        Run(5);
        Assert.Equal(2, t.localScale.X, 4);
    }

    [Fact]
    public void EndlessRestartLoopsRunFromTheStartValueEachRound()
    {
        t.TweenScale(1.2f, 0.5f).Loop(-1, LoopMode.Restart);
        Run(4);
        // At 0.4 of 0.5 seconds the scale has covered 80% of the way from 1 to 1.2. The next step
        // lands on the end of the round and already shows the start value of the following one.
        Assert.Equal(1.16f, t.localScale.X, 3);
        Run(1);
        Assert.Equal(1.0f, t.localScale.X, 3);
        Run(10);
        Assert.True(Engine.Tweens.IsTweening(t));
    }

    [Fact]
    public void YoyoLoopsComeBackAndEndWhereTheyStarted()
    {
        int done = 0;
        // The two loops are one trip out and one back, 0.5 seconds each, and the end callback
        // comes once, after both.
        t.TweenLocalHeight(1f, 0.5f).Loop(2, LoopMode.Yoyo).OnDone(() => done++);
        Run(5);
        Assert.Equal(1f, t.localPosition.Y, 3);
        Run(5);
        Assert.Equal(0f, t.localPosition.Y, 4);
        Assert.Equal(1, done);
    }

    [Fact]
    public void KillByTargetStopsEveryTweenOfItWithoutCallingBackUnlessAskedToComplete()
    {
        var other = new GameObject("other").transform;
        bool a = false, b = false;
        t.TweenPosition(new Vector3(5, 0, 0), 1f).OnDone(() => a = true);
        t.TweenScale(3f, 1f);
        other.TweenPosition(new Vector3(0, 5, 0), 1f).OnDone(() => b = true);
        Run(2);

        // Kill returns how many tweens it stopped: the position and scale tweens of this target,
        // but not the one on the other object.
        Assert.Equal(2, Engine.Tweens.Kill(t));
        var stoppedAt = t.position.X;
        Run(10);
        Assert.Equal(stoppedAt, t.position.X);
        Assert.False(a);
        Assert.True(b);

        t.TweenPosition(new Vector3(9, 0, 0), 1f).OnDone(() => a = true);
        // Completing moves the target to its end value and calls back inside Kill itself, so no
        // frame is run before the checks.
        Engine.Tweens.Kill(t, complete: true);
        Assert.True(a);
        Assert.Equal(9, t.position.X, 4);

        // Killed by its own step callback on the last step: still no call back.
        bool c = false;
        Tween? self = null;
        float value = 0;
        // The variable is declared first because the step callback refers to the tween it belongs
        // to. By the time that callback sees 1, the setter has stored the final value.
        self = Engine.Tweens.To(null, 0f, 1f, 0.2f, v => value = v).OnStep(() => { if (value >= 1f) self!.Kill(); }).OnDone(() => c = true);
        Run(3);
        Assert.Equal(1f, value);
        Assert.False(c);
    }

    [Fact]
    public void ASequenceRunsItsPartsInOrderWithIntervalsCallbacksAndJoins()
    {
        var log = new List<string>();
        var s = Engine.Tweens.Sequence(t);
        // The joined scale runs alongside the move and adds no time, so the total is 0.5 + 0.5 +
        // 0.3 = 1.3 seconds, with the callback due at 1.0.
        s.Append(t.TweenPosition(new Vector3(1, 0, 0), 0.5f).OnDone(() => log.Add("move")))
            .Join(t.TweenScale(2f, 0.5f))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("callback"))
            .Append(t.TweenPosition(new Vector3(1, 3, 0), 0.3f));
        s.OnDone(() => log.Add("done"));

        Run(5);
        Assert.Equal(new[] { "move" }, log);
        Assert.Equal(2, t.localScale.X, 4);
        Run(5);
        Assert.Equal(new[] { "move", "callback" }, log);
        Assert.Equal(0, t.position.Y, 4);
        Run(3);
        Assert.Equal(3, t.position.Y, 4);
        Assert.Equal(new[] { "move", "callback", "done" }, log);
        Assert.Equal(1.3f, s.Duration, 4);
    }

    [Fact]
    public void ConstantSpeedMovesTakeDistanceOverSpeed()
    {
        t.position = new Vector3(0, 0, 0);
        var tween = t.MoveAtSpeed(new Vector3(0, 0, 6), 3f);
        Run(1);
        // Six units at 3 units per second take 2 seconds, so one second in, after ten frames, the
        // target is halfway.
        Assert.Equal(2f, tween.Duration, 4);
        Run(9);
        Assert.Equal(3f, t.position.Z, 3);
        Run(10);
        Assert.Equal(6f, t.position.Z, 4);
    }

    [Fact]
    public void RotationsAndLookAtReachTheirOrientation()
    {
        t.TweenRotation(new Vector3(0, 90, 0), 0.5f);
        Run(5);
        Assert.Equal(90, t.eulerAngles.Y, 2);

        t.position = Vector3.Zero;
        t.TweenLookAt(new Vector3(0, 0, -10), 0.5f);
        Run(5);
        var f = t.forward;
        Assert.Equal(-1, f.Z, 3);
    }

    [Fact]
    public void ScaledTimeStopsTweensAndUnscaledOnesRunOn()
    {
        var other = new GameObject("other").transform;
        t.TweenLocalHeight(1f, 1f);
        other.TweenLocalHeight(1f, 1f).Unscaled();
        // With the scale at zero the five frames add no game time, yet the unscaled tween still
        // advances by 5 × 0.1 seconds.
        GameTime.timeScale = 0f;
        Run(5);
        Assert.Equal(0f, t.localPosition.Y);
        Assert.Equal(0.5f, other.localPosition.Y, 3);
        GameTime.timeScale = 1f;
    }

    [Fact]
    public void ADestroyedTargetEndsItsTweensQuietly()
    {
        int done = 0;
        t.TweenPosition(Vector3.One, 1f).OnDone(() => done++);
        Run(2);
        EngineObject.DestroyImmediate(t.gameObject);
        // Runs past the tween's full second, so a callback that was merely late would show up too.
        Run(10);
        Assert.Equal(0, done);
        Assert.Equal(0, Engine.Tweens.ActiveCount);
    }
}
