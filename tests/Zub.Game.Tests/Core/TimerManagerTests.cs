/*
 * Drives TimerManager through a GameLoop with hand-chosen frame lengths, so firing times are
 * exact. Each test gets the TimerManager instance, schedules callbacks and calls Frames, which
 * advances now and steps the loop. Record builds callbacks that note a tag and the time in fired.
 * The constructor resets the World so that each test begins with its own timer object, and most
 * tests take one zero-length step before scheduling, since the first frame only starts that
 * object.
 */
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Core;

public sealed class TimerManagerTests : IDisposable
{
    private readonly GameLoop loop = new(new ManualClock());
    private readonly List<string> fired = new();
    private readonly LogCapture log = new();
    private float now;

    public TimerManagerTests()
    {
        World.Reset();
        // Lets the longest frame used here, 2.5 seconds, pass uncut.
        loop.MaxDeltaTime = 10f;
    }

    public void Dispose() => log.Dispose();

    private void Frames(float dt, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // The clock moves before the step, so a callback sees the time at the end of its
            // frame.
            now += dt;
            loop.Step(dt);
        }
    }

    /// <summary>
    /// The time is read when the callback runs, not when Record is called.
    /// </summary>
    private TimerManager.TimerHandler Record(string tag) => _ => fired.Add($"{tag}@{now:0.##}");

    /// <summary>
    /// The first firing falls at delay plus duration: with delay 2 and duration 1 that is 3, then 4
    /// and 5 within the 5.5 seconds of 11 half-second frames. A repeat of 0 or -1 goes on without a
    /// limit, while 3 stops after three firings.
    /// </summary>
    [Theory]
    // repeat, duration, delay, frame length, frames -> firing times
    [InlineData(1, 3f, 0f, 0.5f, 10, "a@3")]
    [InlineData(0, 1f, 2f, 0.5f, 11, "a@3|a@4|a@5")]
    [InlineData(3, 1f, 0f, 0.5f, 12, "a@1|a@2|a@3")]
    [InlineData(-1, 1f, 0f, 0.25f, 9, "a@1|a@2")]
    // frames longer than the period: one firing per frame, falling behind
    [InlineData(0, 1f, 0f, 0.25f * 10, 3, "a@2.5|a@5|a@7.5")]
    public void Fires_after_delay_plus_duration_then_every_duration(int repeat, float duration, float delay, float dt, int frames, string expected)
    {
        var timers = TimerManager.Instance;
        // The frame that makes the timer object only starts it; count from the next one.
        loop.Step(0f);
        timers.Schedule(Record("a"), repeat, duration, delay);
        Frames(dt, frames);
        Assert.Equal(expected, string.Join("|", fired));
    }

    [Fact]
    public void A_one_shot_timer_leaves_the_table_after_firing()
    {
        var timers = TimerManager.Instance;
        loop.Step(0f);
        int id = timers.ScheduleOnce(Record("a"), 3f, 0f);
        Frames(1f, 3);
        Assert.Single(fired);
        Assert.False(timers.timers.ContainsKey(id));
        Assert.False(timers.IsScheduled(id));
    }

    [Fact]
    public void A_timer_cancelled_in_the_frame_it_was_scheduled_never_fires()
    {
        var timers = TimerManager.Instance;
        loop.Step(0f);
        int id = timers.ScheduleOnce(Record("a"), 0.1f, 0f);
        timers.Unschedule(id);
        // The second timer repeats without end, so only UnscheduleAll keeps it from firing.
        int all = timers.Schedule(Record("b"), 0, 0.1f, 0f);
        timers.UnscheduleAll();
        Frames(0.5f, 3);
        Assert.Empty(fired);
        Assert.False(timers.IsScheduled(all));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_counts_as_having_run()
    {
        var timers = TimerManager.Instance;
        loop.Step(0f);
        int calls = 0;
        timers.ScheduleOnce(_ => { calls++; throw new InvalidOperationException("boom"); }, 1f, 0f);
        timers.ScheduleOnce(Record("after"), 1f, 0f);
        timers.Schedule(_ => { calls += 100; throw new InvalidOperationException("again"); }, 2, 1f, 0f);
        Frames(1f, 5);
        // A run that throws still uses up one repeat: 1 from the one-shot plus 2 times 100.
        Assert.Equal(1 + 200, calls); // the one-shot once, the two-shot twice, never every frame
        Assert.Equal(new[] { "after@1" }, fired);
        Assert.Contains(log.Lines, l => l.Contains("boom"));
        Assert.Empty(timers.timers);
    }

    [Fact]
    public void Callbacks_may_schedule_and_cancel_timers_and_the_param_arrives()
    {
        var timers = TimerManager.Instance;
        loop.Step(0f);
        int victim = timers.Schedule(Record("victim"), 0, 2f, 0f);
        // At time 1 this callback cancels the victim, due at 2, and schedules a child that counts
        // from now and so fires at 2.
        timers.ScheduleOnce(p =>
        {
            fired.Add((string)p!);
            timers.Unschedule(victim);
            timers.ScheduleOnce(Record("child"), 1f, 0f);
        }, "param", 1f, 0f);
        Frames(1f, 4);
        Assert.Equal(new[] { "param", "child@2" }, fired);
    }

    [Fact]
    public void A_new_scene_makes_a_new_timer_object_with_ids_from_one()
    {
        var first = TimerManager.Instance;
        first.ScheduleOnce(Record("a"), 1f, 0f);
        Assert.Equal(2, first.ScheduleOnce(Record("b"), 1f, 0f));
        Assert.Same(first, TimerManager.Instance);
        Assert.NotNull(GameObject.Find("Timer"));

        SceneManager.Register("timer-test-scene", () => { });
        SceneManager.LoadSceneNow("timer-test-scene");
        // Inst only reads and stays null after the scene change, whereas Instance below creates a
        // new timer object.
        Assert.Null(TimerManager.Inst);
        var second = TimerManager.Instance;
        Assert.NotSame(first, second);
        Assert.Equal(1, second.ScheduleOnce(Record("c"), 1f, 0f));
    }
}
