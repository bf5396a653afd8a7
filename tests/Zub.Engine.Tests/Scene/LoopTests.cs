/*
 * Checks what one GameLoop.Step does with a frame's time: fixed physics steps, input, scaled and
 * unscaled time, scene changes and coroutines, and how FramePacer spaces the frames. Tests hand
 * Step a frame time in seconds or move a ManualClock, so no real time passes and frame numbers can
 * be compared exactly. Scene loads and end-of-frame waits finish inside Step, so results are read
 * after it returns. Handed-over work reaches both the pacer and the loop through the current
 * world's SeamTable.
 */
using System.Collections;
using Zub.Engine;
using Xunit;

namespace Zub.Engine.Tests.Scene;

public sealed class LoopTests : IDisposable
{
    private readonly WorldScope scope = World.BeginScope();
    private readonly GameLoop loop = new(new ManualClock());
    private int physicsSteps;

    /// <summary>
    /// The constructor runs before each theory row, so the count starts from zero for every row.
    /// </summary>
    public LoopTests() => loop.PhysicsStep += _ => physicsSteps++;

    public void Dispose() => scope.Dispose();

    [Theory]
    [InlineData(new[] { 0.02f }, 1)]
    [InlineData(new[] { 0.05f, 0.01f }, 3)]
    [InlineData(new[] { 0.01f, 0.01f, 0.01f, 0.01f }, 2)]
    [InlineData(new[] { 1f / 60, 1f / 60, 1f / 60 }, 2)]
    [InlineData(new[] { 0.2f }, 5)]      // capped: the simulation slows down
    [InlineData(new[] { 5f, 0.02f }, 6)] // a long stall does not queue a burst of steps
    public void PhysicsRunsFixedStepsFromTheFrameTimes(float[] frames, int expected)
    {
        // The rows fit a step of 0.02 s with the rest carried over: 0.05 runs two steps and keeps
        // 0.01, and the next 0.01 completes a third. A frame runs at most five steps and drops the
        // excess, so 0.2 gives 5 rather than 10, and 5 s followed by 0.02 gives 5 + 1.
        foreach (var dt in frames) loop.Step(dt);
        Assert.Equal(expected, physicsSteps);
    }

    [Fact]
    public void FallingBehindIsToldOnceAnEpisodeNotEveryFewSeconds()
    {
        var warnings = new List<string>();
        var terminalLines = 0;
        EngineLog.Sink = (level, text) =>
        {
            if (level == EngineLog.Level.Warning) warnings.Add(text);
            // IsDebugLine is read inside the sink, while the line in question is being written.
            if (!EngineLog.IsDebugLine) terminalLines++;
        };
        void Frames(float dt, double seconds)
        {
            // Runs whole frames until the simulated time is reached; 180 s at 0.2 s a frame is 900
            // frames, each one over the physics limit.
            for (double t = 0; t < seconds; t += dt) loop.Step(dt);
        }
        Frames(0.02f, 1);
        Frames(0.2f, 180);   // three minutes too slow for the physics step
        Assert.Single(warnings);
        // Normal frames have to last longer than CaughtUpSeconds before the episode counts as
        // over; only then may the next slow stretch warn again.
        Frames(0.02f, GameLoop.CaughtUpSeconds + 1); // caught up: the episode is over
        Frames(0.2f, 5);
        Assert.Equal(2, warnings.Count);
        Assert.All(warnings, w => Assert.Equal("physics is falling behind; slowing the simulation", w));
        // A player cannot act on it: it is a debug line, for the log file and not the terminal.
        Assert.Equal(0, terminalLines);
    }

    [Fact]
    public void AFailingPlatformInputReadStillLeavesTheTouchesPolled()
    {
        var source = new ScriptedTouchSource();
        Engine.Input.Source = source;
        // The handler stays attached and throws in both frames. Step must neither let the
        // exception out nor skip the touch polling.
        loop.InputPhase += () => throw new InvalidOperationException("platform read failed");
        source.Down(0, new System.Numerics.Vector2(5, 5));
        loop.Step(0);
        Assert.Equal(TouchPhase.Began, Assert.Single(Engine.Input.Touches).phase);
        source.Up(0);
        loop.Step(0);
        // A lifted touch is still listed for the frame in which it ends, so game code can see the
        // Ended phase.
        Assert.Equal(TouchPhase.Ended, Assert.Single(Engine.Input.Touches).phase);
    }

    [Fact]
    public void PausedTimeRunsNoPhysicsAndKeepsFrameCounting()
    {
        GameTime.timeScale = 0;
        for (int i = 0; i < 10; i++) loop.Step(0.02f);
        Assert.Equal(0, physicsSteps);
        Assert.Equal(0f, GameTime.time);
        Assert.Equal(10, GameTime.frameCount);
        // Ten frames of 0.02 s add up on the unscaled clock while the scaled time stays at zero.
        Assert.Equal(0.2f, GameTime.unscaledTime, 4);
    }

    [Fact]
    public void TickReadsFrameTimesFromTheClock()
    {
        var clock = new ManualClock();
        var timed = new GameLoop(clock);
        // The first Tick only sets the starting point. The second measures the 0.1 s since then,
        // and the total being 0.1 too shows that the first added nothing.
        timed.Tick();
        clock.Advance(0.1);
        timed.Tick();
        Assert.Equal(0.1f, GameTime.deltaTime, 4);
        Assert.Equal(0.1f, GameTime.time, 4);
    }

    [Fact]
    public void FrameRateIsMeasured()
    {
        for (int i = 0; i < 40; i++) loop.Step(1f / 40);
        Assert.Equal(40f, loop.FrameRate, 1);
        Assert.Equal(40f, GameTime.frameRate, 1);
    }

    [Fact]
    public void SceneLoadReplacesObjectsExceptTheKeptOnesAtTheEndOfTheFrame()
    {
        SceneManager.Register("one", () => new GameObject("from one"));
        SceneManager.Register("two", () => new GameObject("from two"));
        SceneManager.LoadSceneNow("one");
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        // Moves the time since the load away from zero, so the zero checked after the second load
        // means it was reset.
        loop.Step(0.5f);
        Assert.True(GameTime.timeSinceSceneLoad > 0);

        SceneManager.LoadScene("two");
        // LoadScene only asks for the change; the old scene stays until the end of the next Step,
        // unlike LoadSceneNow above.
        Assert.NotNull(GameObject.Find("from one"));
        loop.Step(0.1f);
        Assert.Null(GameObject.Find("from one"));
        Assert.NotNull(GameObject.Find("from two"));
        Assert.NotNull(GameObject.Find("kept"));
        Assert.Equal("two", SceneManager.activeSceneName);
        // The swap comes at the end of the frame, so that frame's 0.1 s does not count towards the
        // new scene.
        Assert.Equal(0f, GameTime.timeSinceSceneLoad);
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("three"));
    }

    [Fact]
    public void RoutinesWaitAndResumeOnTheirFrames()
    {
        var log = new List<string>();
        var task = new TaskCompletionSource();
        var owner = new GameObject("owner").AddComponent<Recorder>();
        owner.StartCoroutine(Steps());
        IEnumerator Steps()
        {
            log.Add($"start@{GameTime.frameCount}");
            yield return null;
            log.Add($"next@{GameTime.frameCount}");
            yield return new WaitFrames(2);
            log.Add($"frames@{GameTime.frameCount}");
            yield return new WaitForSeconds(0.1f);
            log.Add($"seconds@{GameTime.frameCount}");
            yield return task.Task;
            log.Add($"task@{GameTime.frameCount}");
            yield return new WaitForEndOfFrame();
            log.Add($"end@{GameTime.frameCount}");
        }

        for (int i = 0; i < 10; i++)
        {
            // The task is completed before frame 7 is stepped, so the routine picks it up in that
            // same frame.
            if (i == 7) task.SetResult();
            loop.Step(0.05f);
        }
        // Started outside a frame, the routine resumes from its first null wait already in frame
        // 0. Two frames lead to 2, 0.1 s at 0.05 s a frame leads to 4, and the end-of-frame wait
        // finishes within frame 7.
        Assert.Equal(new[] { "start@0", "next@0", "frames@2", "seconds@4", "task@7", "end@7" }, log);
    }

    [Fact]
    public void ARoutineStartedDuringAFramesUpdateResumesInTheNextFrame()
    {
        var log = new List<string>();
        var owner = new GameObject("owner").AddComponent<Recorder>();
        owner.OnUpdateDo = r =>
        {
            // Cleared so that later updates do not start more routines.
            r.OnUpdateDo = null;
            r.StartCoroutine(Steps());
        };
        IEnumerator Steps()
        {
            log.Add($"start@{GameTime.frameCount}");
            yield return null;
            log.Add($"null@{GameTime.frameCount}");
            yield return new WaitUntil(() => true);
            log.Add($"until@{GameTime.frameCount}");
            yield return new WaitForEndOfFrame();
            log.Add($"end@{GameTime.frameCount}");
            yield return null;
            log.Add($"after-end@{GameTime.frameCount}");
        }
        for (int i = 0; i < 5; i++) loop.Step(0.02f);
        // Unlike a routine started before the frame, this one skips the rest of frame 0. A
        // WaitUntil that is already true still costs one frame, while WaitForEndOfFrame resumes in
        // the frame it was yielded in.
        Assert.Equal(new[] { "start@0", "null@1", "until@2", "end@2", "after-end@3" }, log);
    }

    [Fact]
    public void ARoutineThatStopsItselfRunsNoFurther()
    {
        var log = new List<string>();
        var owner = new GameObject("owner").AddComponent<Recorder>();
        owner.StartCoroutine(Outer());
        IEnumerator Outer()
        {
            owner.StopAllCoroutines();
            // Calling Inner() only creates the iterator; its body runs when something advances it.
            // As the routine has just stopped itself, nothing may, so "inner" is never logged.
            yield return Inner();
            log.Add("after");
        }
        IEnumerator Inner()
        {
            log.Add("inner");
            yield break;
        }
        loop.Step(0);
        loop.Step(0);
        Assert.Empty(log);
        Assert.Equal(0, World.Current.Coroutines.Count);
    }

    [Fact]
    public void RoutinesStopWhenTheirOwnerIsDeactivated()
    {
        int ticks = 0;
        var owner = new GameObject("owner").AddComponent<Recorder>();
        owner.StartCoroutine(Forever());
        IEnumerator Forever()
        {
            while (true) { ticks++; yield return null; }
        }
        loop.Step(0);
        owner.gameObject.SetActive(false);
        loop.Step(0);
        owner.gameObject.SetActive(true);
        loop.Step(0);
        // One tick comes from StartCoroutine and one from the first Step. Deactivating drops the
        // routine for good, so the Step after reactivation adds none.
        Assert.Equal(2, ticks);
        Assert.Equal(0, World.Current.Coroutines.Count);
    }

    /// <summary>Work arriving at given clock times; waiting for it moves the clock to the next arrival.</summary>
    private sealed class ArrivingWork(ManualClock clock, params double[] arrivals) : IMainThreadWork
    {
        private readonly Queue<double> due = new(arrivals);

        public List<double> RanAt { get; } = [];

        public bool RunPending()
        {
            bool ran = false;
            // Runs everything due by now, in arrival order. The small tolerance covers rounding
            // from adding up clock advances.
            while (due.Count > 0 && due.Peek() <= clock.Now + 1e-9)
            {
                due.Dequeue();
                RanAt.Add(Math.Round(clock.Now, 6));
                ran = true;
            }
            return ran;
        }

        public bool WaitForWork(TimeSpan timeout)
        {
            double until = clock.Now + timeout.TotalSeconds;
            bool arrives = due.Count > 0 && due.Peek() <= until;
            // Jumps to the arrival or to the timeout, whichever is first, so the caller sees the
            // time a real wait would have taken.
            clock.Advance((arrives ? due.Peek() : until) - clock.Now);
            return arrives;
        }
    }

    [Fact]
    public void WhileThePacerWaitsHandedOverWorkRunsAsItArrivesAndTheFrameStaysOnTime()
    {
        var clock = new ManualClock();
        var sleeps = new List<double>();
        var pacer = new FramePacer(clock, s => { sleeps.Add(s); clock.Advance(s); });
        App.targetFrameRate = 50;
        // The last one comes in the final stretch of the wait, which is slept through: the next update runs it.
        var work = new ArrivingWork(clock, 0.003, 0.011, 0.0195);
        World.Current.Services.Get<SeamTable>().Register<IMainThreadWork>(work);
        pacer.Wait();
        // At 50 frames a second the frame ends at 0.02. The first two arrivals interrupt the wait
        // and run at their own times, without pushing that end back.
        Assert.Equal([0.003, 0.011], work.RanAt);
        Assert.Equal(0.02, clock.Now, 6);
        Assert.True(Assert.Single(sleeps) <= 0.0015 + 1e-9);

        loop.Step(0);
        Assert.Equal([0.003, 0.011, 0.02], work.RanAt);
    }

    [Fact]
    public void PacerHoldsTheFrameRateWithoutCatchUpBursts()
    {
        var clock = new ManualClock();
        var sleeps = new List<double>();
        var pacer = new FramePacer(clock, s => { sleeps.Add(s); clock.Advance(s); });
        App.targetFrameRate = 50;
        for (int i = 0; i < 5; i++) pacer.Wait();
        // Five waits of 1/50 s, the first one included, end at 0.1 s.
        Assert.Equal(0.1, clock.Now, 6);

        clock.Advance(0.5); // one very slow frame
        sleeps.Clear();
        pacer.Wait();
        pacer.Wait();
        // The frame is 0.5 s late, worth 25 frames. The first Wait returns without sleeping and
        // takes the present as its new start; the second sleeps a full 0.02 rather than rushing to
        // make up the lost frames.
        Assert.Equal(new[] { 0.02 }, sleeps.Select(s => Math.Round(s, 6)));
    }
}
