/*
 * Tests the queues that carry work from other threads to the game loop's thread. Init creates the
 * dispatcher in the current world, Enqueue accepts tasks and actions from any thread, and a loop
 * step drains them. The tests cover order within a frame, failing items, waiting for work,
 * teardown, and which world receives an item. Each starts from a reset world and dispatcher, and
 * most run one step after Init before queueing anything.
 */
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Core;

public sealed class DispatcherTests : IDisposable
{
    private readonly GameLoop loop = new(new ManualClock());
    private readonly LogCapture log = new();

    public DispatcherTests()
    {
        World.Reset();
        MainThreadDispatcher.ResetForTests();
    }

    public void Dispose()
    {
        MainThreadDispatcher.ResetForTests();
        log.Dispose();
    }

    [Fact]
    public void Instance_before_Init_throws_with_the_setup_hint()
    {
        var e = Assert.Throws<InvalidOperationException>(() => MainThreadDispatcher.Instance());
        Assert.StartsWith("OrbixMainThreadDispatcher could not find the OrbixMainThreadDispatcher object.", e.Message);
        Assert.False(MainThreadDispatcher.Exists());
    }

    [Fact]
    public void Tasks_run_before_actions_and_a_failing_item_does_not_stop_the_rest()
    {
        // Tasks and actions have separate queues, and tasks are drained first even when queued
        // later. A null task is skipped silently, while a null action is logged as an error, so
        // two errors are expected, the failing task's first.
        MainThreadDispatcher.Init();
        loop.Step(0.016f);
        var order = new List<string>();
        MainThreadDispatcher.Enqueue(() => order.Add("action"));
        MainThreadDispatcher.Enqueue(new TaskRunner("r1", _ => throw new InvalidOperationException("task failed")));
        MainThreadDispatcher.Enqueue((TaskRunner?)null);
        MainThreadDispatcher.Enqueue(new TaskRunner("r2", r => order.Add("task:" + r)));
        MainThreadDispatcher.Enqueue((Action?)null);
        MainThreadDispatcher.Enqueue(() => order.Add("action2"));
        loop.Step(0.016f);
        Assert.Equal(new[] { "task:r2", "action", "action2" }, order);
        var errors = log.Entries.Where(e => e.text.StartsWith("MainThreadDispatcher executionQueue Error:")).ToList();
        Assert.Equal(2, errors.Count); // the throwing task and the empty action
        Assert.All(errors, e => Assert.Equal(EngineLog.Level.Error, e.level));
        Assert.Contains("task failed", errors[0].text);
    }

    [Fact]
    public void Items_queued_during_the_drain_run_in_the_same_frame()
    {
        MainThreadDispatcher.Init();
        loop.Step(0.016f);
        var order = new List<string>();
        // The task queue is emptied before the actions start, so the task added by a task runs
        // ahead of the waiting action. Actions keep their queue order: "action-from-task" was
        // added behind "action", and "action-from-action" comes last. None of them waits for
        // another frame.
        MainThreadDispatcher.Enqueue(new TaskRunner(null, _ =>
        {
            order.Add("task");
            MainThreadDispatcher.Enqueue(new TaskRunner(null, _ => order.Add("task-from-task")));
            MainThreadDispatcher.Enqueue(() => order.Add("action-from-task"));
        }));
        MainThreadDispatcher.Enqueue(() =>
        {
            order.Add("action");
            MainThreadDispatcher.Enqueue(() => order.Add("action-from-action"));
        });
        loop.Step(0.016f);
        Assert.Equal(new[] { "task", "task-from-task", "action", "action-from-task", "action-from-action" }, order);
        Assert.Equal(0, MainThreadDispatcher.Pending);
    }

    /// <summary>
    /// Records the value it finds in each update, so the list shows in which frame a queued change
    /// became visible.
    /// </summary>
    private sealed class SeesQueuedValue : Component
    {
        public string? Value;
        public readonly List<string?> SeenInUpdate = new();

        protected override void OnUpdate() => SeenInUpdate.Add(Value);
    }

    [Fact]
    public void A_component_updating_before_the_dispatcher_sees_what_was_queued_before_the_frame()
    {
        // Made first, so its update comes before the dispatcher's own.
        var early = new GameObject("early").AddComponent<SeesQueuedValue>();
        MainThreadDispatcher.Init();
        loop.Step(0.016f);
        var worker = new Thread(() => MainThreadDispatcher.Enqueue(() => early.Value = "pushed"));
        worker.Start();
        // Joining makes sure the item is queued before the second step. The first frame saw null;
        // the second sees "pushed", although this component updates before the dispatcher, so the
        // drain has to come before the component updates.
        worker.Join();
        loop.Step(0.016f);
        Assert.Equal([null, "pushed"], early.SeenInUpdate);
    }

    [Fact]
    public void The_queues_serve_the_loop_and_its_pacer_through_the_main_thread_work_seam()
    {
        MainThreadDispatcher.Init();
        var work = Seams.Peek<IMainThreadWork>();
        Assert.Same(MainThreadDispatcher.CurrentQueues, work);
        // With empty queues, RunPending reports that nothing ran, and a wait of zero returns false
        // at once.
        Assert.False(work!.RunPending());
        Assert.False(work.WaitForWork(TimeSpan.Zero));

        var ran = new List<string>();
        var worker = new Thread(() =>
        {
            MainThreadDispatcher.Enqueue(new TaskRunner("task", r => ran.Add((string)r!)));
            MainThreadDispatcher.Enqueue(() => ran.Add("action"));
        });
        worker.Start();
        // The minute is only an upper limit, as the wait ends when work arrives. It may end after
        // the first item, so the worker is joined before RunPending to have both items in the
        // queues.
        Assert.True(work.WaitForWork(TimeSpan.FromSeconds(60)));
        worker.Join();
        Assert.True(work.RunPending());
        Assert.Equal(["task", "action"], ran);
        Assert.False(work.RunPending());
        Assert.False(work.WaitForWork(TimeSpan.Zero));

        // Destroying the dispatcher must also withdraw its queues from the seam, or the loop would
        // go on serving a dispatcher that is gone.
        EngineObject.DestroyImmediate(MainThreadDispatcher.Instance().gameObject);
        Assert.Null(Seams.Peek<IMainThreadWork>());
    }

    [Fact]
    public void An_item_may_wait_for_a_thread_that_is_enqueueing()
    {
        MainThreadDispatcher.Init();
        loop.Step(0.016f);
        bool ran = false;
        // The item blocks the main thread until another thread has enqueued, which works only if
        // no lock is held while items run.
        MainThreadDispatcher.Enqueue(() =>
        {
            // With the queue locked during the drain this join would never return.
            var t = new Thread(() => MainThreadDispatcher.Enqueue(() => ran = true));
            t.Start();
            Assert.True(t.Join(TimeSpan.FromSeconds(60)), "producer blocked by the drain");
        });
        loop.Step(0.016f);
        loop.Step(0.016f);
        Assert.True(ran);
    }

    [Fact]
    public void Many_producers_lose_nothing_while_the_main_thread_drains()
    {
        MainThreadDispatcher.Init();
        loop.Step(0.016f);
        const int producers = 6, perProducer = 2000;
        // Plain counters are enough, because the items that change them run on the thread that
        // steps the loop, not on the producers.
        int tasks = 0, actions = 0, nested = 0;
        using var start = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
        {
            start.Wait();
            for (int i = 0; i < perProducer; i++)
            {
                // Even numbers queue tasks and odd ones actions, a few of which throw or queue
                // another action. The count goes up before the throw, so failing items are counted
                // too. The order of the branches matters: a number that fits both the 97 and the
                // 89 test throws and queues nothing.
                if (i % 2 == 0) MainThreadDispatcher.Enqueue(new TaskRunner(i, _ => tasks++));
                else if (i % 97 == 1) MainThreadDispatcher.Enqueue(() => { actions++; throw new InvalidOperationException("bad item"); });
                else if (i % 89 == 3) MainThreadDispatcher.Enqueue(() => { actions++; MainThreadDispatcher.Enqueue(() => nested++); });
                else MainThreadDispatcher.Enqueue(() => actions++);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        start.Set();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (threads.Any(t => t.IsAlive) && DateTime.UtcNow < deadline) loop.Step(0.016f);
        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(60))));
        // Items may have arrived after the last step inside the loop, so one more drain follows
        // once the producers have finished.
        loop.Step(0.016f);

        // Repeats the branch conditions above and must change with them. Per producer, 3, 181, 359
        // and so on up to 1961 match, 12 numbers, which makes 72 for six producers. Tasks and
        // actions come to 6000 each.
        int expectedNested = producers * Enumerable.Range(0, perProducer).Count(i => i % 2 == 1 && i % 97 != 1 && i % 89 == 3);
        Assert.Equal(producers * perProducer / 2, tasks);
        Assert.Equal(producers * perProducer / 2, actions);
        Assert.Equal(expectedNested, nested);
        Assert.Equal(0, MainThreadDispatcher.Pending);
    }

    [Fact]
    public void Destroying_the_dispatcher_empties_the_queues()
    {
        MainThreadDispatcher.Init();
        loop.Step(0.016f);
        bool ran = false;
        MainThreadDispatcher.Enqueue(() => ran = true);
        EngineObject.DestroyImmediate(MainThreadDispatcher.Instance().gameObject);
        Assert.False(MainThreadDispatcher.Exists());
        // A new dispatcher is started and stepped to show that the old item was dropped, not
        // handed on to the next one.
        MainThreadDispatcher.Init();
        loop.Step(0.016f);
        loop.Step(0.016f);
        Assert.False(ran);
    }

    [Fact]
    public void Init_again_keeps_the_one_dispatcher_and_a_stray_one_going_away_leaves_the_queues_alone()
    {
        MainThreadDispatcher.Init();
        var first = MainThreadDispatcher.Instance();
        MainThreadDispatcher.Init();
        Assert.Same(first, MainThreadDispatcher.Instance());
        Assert.Single(GameObject.FindObjectsOfType<MainThreadDispatcher>());

        var stray = new GameObject("stray").AddComponent<MainThreadDispatcher>();
        loop.Step(0.016f);
        bool ran = false;
        // Queued before the stray is destroyed and run after it, so the item would be lost if any
        // dispatcher's teardown cleared the queues.
        MainThreadDispatcher.Enqueue(() => ran = true);
        EngineObject.DestroyImmediate(stray.gameObject);
        Assert.Same(first, MainThreadDispatcher.Instance());
        loop.Step(0.016f);
        Assert.True(ran);
    }

    [Fact]
    public void Work_started_in_one_world_lands_there_and_never_in_the_next()
    {
        MainThreadDispatcher.Init();
        var first = World.Current;
        // Keeping the queues themselves binds later work to this world, whereas the static Enqueue
        // uses the world that is current when it is called.
        var firstQueues = MainThreadDispatcher.CurrentQueues;
        var got = new List<string>();
        World.Reset();
        MainThreadDispatcher.Init();
        var worker = new Thread(() =>
        {
            firstQueues.Enqueue(() => got.Add("late result of the first world"));
            MainThreadDispatcher.Enqueue(() => got.Add("for the current world"));
        });
        worker.Start();
        worker.Join();
        loop.Step(0.016f);
        Assert.Equal(["for the current world"], got);
        // The late item was neither run in the second world nor lost: it waited in its own queues
        // until that world became current and was stepped.
        World.Current = first;
        loop.Step(0.016f);
        Assert.Equal(["for the current world", "late result of the first world"], got);
    }
}
