using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Hands work from other threads to the main thread. Each frame, right before the update phase, it runs the
/// queued network results, then the queued actions; while the loop waits for its next frame they also run as
/// they arrive (see <see cref="IMainThreadWork"/>). A failing item is logged and the rest still run. A queue's lock is held
/// only to append or to take the whole queue, never while items run, so an item may safely wait
/// for a thread that is enqueueing. The queues belong to the world (<see cref="Queues"/>): a worker
/// that must reach the world its work was started in keeps that world's queues and enqueues there.
/// </summary>
public sealed class MainThreadDispatcher : Component
{
    private const string ErrorText = "MainThreadDispatcher executionQueue Error:";

    /// <summary>One world's dispatcher queues and its dispatcher object.</summary>
    public sealed class Queues : IMainThreadWork
    {
        internal readonly Queue<TaskRunner?> tasks = new();
        internal readonly Queue<Action?> actions = new();
        internal MainThreadDispatcher? instance;
        // Set after an item is queued, cleared just before the queues are taken: a wait for work ends on it.
        private readonly ManualResetEventSlim queued = new(false);

        public void Enqueue(TaskRunner? task)
        {
            var local = drainingTasks;
            if (local != null && ReferenceEquals(drainingQueues, this)) { local.Enqueue(task); return; }
            lock (tasks) tasks.Enqueue(task);
            queued.Set();
        }

        public void Enqueue(Action? action)
        {
            var local = drainingActions;
            if (local != null && ReferenceEquals(drainingQueues, this)) { local.Enqueue(action); return; }
            lock (actions) actions.Enqueue(action);
            queued.Set();
        }

        /// <summary>Runs what is queued on this (the main) thread; false when nothing was.</summary>
        public bool RunPending()
        {
            if (!queued.IsSet) return false;
            Drain(this);
            return true;
        }

        public bool WaitForWork(TimeSpan timeout) => queued.Wait(timeout);

        internal void ClearSignal() => queued.Reset();
    }

    /// <summary>The current world's queues; take them on the main thread to enqueue from a worker later.</summary>
    public static Queues CurrentQueues => World.Current.Services.Get<Queues>();

    private static Queue<TaskRunner?> executionQueue => CurrentQueues.tasks;
    private static Queue<Action?> executionActionQueue => CurrentQueues.actions;

    private static MainThreadDispatcher? _instance
    {
        get => CurrentQueues.instance;
        set => CurrentQueues.instance = value;
    }

    // Set on the main thread while it drains a queue: its own enqueues then join the running batch,
    // which keeps them in the same frame.
    [ThreadStatic] private static Queue<TaskRunner?>? drainingTasks;
    [ThreadStatic] private static Queue<Action?>? drainingActions;
    [ThreadStatic] private static Queues? drainingQueues;

    /// <summary>Makes the dispatcher object unless the current world already has one (it is kept across loads).</summary>
    public static void Init()
    {
        if (Exists()) return;
        var go = new GameObject("MainThreadDispatcher");
        _instance = go.AddComponent<MainThreadDispatcher>();
    }

    public static MainThreadDispatcher Instance()
    {
        if (_instance is null || _instance.IsDestroyed)
            throw new InvalidOperationException("OrbixMainThreadDispatcher could not find the OrbixMainThreadDispatcher object. Please ensure you have added the MainThreadExecutor Prefab to your scene.");
        return _instance;
    }

    public static bool Exists() => _instance is not null && !_instance.IsDestroyed;

    /// <summary>Queues a network result for the main thread of the current world.</summary>
    public static void Enqueue(TaskRunner? task) => CurrentQueues.Enqueue(task);

    /// <summary>Queues an action for the main thread of the current world.</summary>
    public static void Enqueue(Action? action) => CurrentQueues.Enqueue(action);

    protected override void OnCreate()
    {
        if (_instance is null || _instance.IsDestroyed) _instance = this;
        // While there is a live dispatcher, the loop and its pacer run its queues too: right before the update
        // phase and while waiting for a frame.
        if (ReferenceEquals(_instance, this)) Seams.Register<IMainThreadWork>(CurrentQueues);
        DontDestroyOnLoad(gameObject.transform.root.gameObject);
    }

    protected override void OnUpdate() => Drain();

    /// <summary>Runs everything queued so far, and what those items queue on this thread.</summary>
    internal static void Drain() => Drain(CurrentQueues);

    private static void Drain(Queues queues)
    {
        if (drainingTasks != null || drainingActions != null) return; // an item that drains again would loop
        queues.ClearSignal();
        drainingQueues = queues;
        try { DrainQueues(queues); }
        finally { drainingQueues = null; }
    }

    private static void DrainQueues(Queues queues)
    {
        var tasks = Take(queues.tasks);
        if (tasks != null)
        {
            drainingTasks = tasks;
            try
            {
                while (tasks.Count > 0)
                {
                    var task = tasks.Dequeue();
                    if (task == null) continue;
                    try { task.Invoke(); }
                    catch (Exception e) { EngineLog.Error(ErrorText + e); }
                }
            }
            finally { drainingTasks = null; }
        }

        var actions = Take(queues.actions);
        if (actions == null) return;
        drainingActions = actions;
        try
        {
            while (actions.Count > 0)
            {
                var action = actions.Dequeue();
                try
                {
                    if (action == null) throw new NullReferenceException("empty action in the dispatcher queue");
                    action();
                }
                catch (Exception e) { EngineLog.Error(ErrorText + e); }
            }
        }
        finally { drainingActions = null; }
    }

    private static Queue<T>? Take<T>(Queue<T> shared)
    {
        lock (shared)
        {
            if (shared.Count == 0) return null;
            var batch = new Queue<T>(shared);
            shared.Clear();
            return batch;
        }
    }

    /// <summary>Number of items waiting in both queues (tests).</summary>
    internal static int Pending
    {
        get
        {
            int n;
            lock (executionQueue) n = executionQueue.Count;
            lock (executionActionQueue) n += executionActionQueue.Count;
            return n;
        }
    }

    internal static void ResetForTests()
    {
        lock (executionQueue) executionQueue.Clear();
        lock (executionActionQueue) executionActionQueue.Clear();
        Seams.Unregister<IMainThreadWork>(CurrentQueues);
        _instance = null;
    }

    protected override void OnDestroy()
    {
        // A stray second dispatcher going away leaves the live one and its queues alone.
        if (!ReferenceEquals(_instance, this)) return;
        lock (executionQueue) executionQueue.Clear();
        lock (executionActionQueue) executionActionQueue.Clear();
        Seams.Unregister<IMainThreadWork>(CurrentQueues);
        _instance = null;
    }
}
