using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Hands work from other threads to the main thread. Each frame it runs the queued network results,
/// then the queued actions; a failing item is logged and the rest still run. A queue's lock is held
/// only to append or to take the whole queue, never while items run, so an item may safely wait
/// for a thread that is enqueueing.
/// </summary>
public sealed class MainThreadDispatcher : Component
{
    private const string ErrorText = "MainThreadDispatcher executionQueue Error:";

    private static readonly Queue<TaskRunner?> executionQueue = new();
    private static readonly Queue<Action?> executionActionQueue = new();
    private static MainThreadDispatcher? _instance;

    // Set on the main thread while it drains a queue: its own enqueues then join the running batch,
    // which keeps them in the same frame.
    [ThreadStatic] private static Queue<TaskRunner?>? drainingTasks;
    [ThreadStatic] private static Queue<Action?>? drainingActions;

    private static World? instanceWorld;

    /// <summary>Makes the dispatcher object unless the current world already has one (it is kept across loads).</summary>
    public static void Init()
    {
        if (Exists() && ReferenceEquals(instanceWorld, World.Current)) return;
        var go = new GameObject("MainThreadDispatcher");
        var d = go.AddComponent<MainThreadDispatcher>();
        _instance = d;
        instanceWorld = World.Current;
    }

    public static MainThreadDispatcher Instance()
    {
        if (_instance is null || _instance.IsDestroyed)
            throw new InvalidOperationException("OrbixMainThreadDispatcher could not find the OrbixMainThreadDispatcher object. Please ensure you have added the MainThreadExecutor Prefab to your scene.");
        return _instance;
    }

    public static bool Exists() => _instance is not null && !_instance.IsDestroyed;

    public static void Enqueue(TaskRunner? task)
    {
        var local = drainingTasks;
        if (local != null) { local.Enqueue(task); return; }
        lock (executionQueue) executionQueue.Enqueue(task);
    }

    public static void Enqueue(Action? action)
    {
        var local = drainingActions;
        if (local != null) { local.Enqueue(action); return; }
        lock (executionActionQueue) executionActionQueue.Enqueue(action);
    }

    protected override void OnCreate()
    {
        if (_instance is null || _instance.IsDestroyed) { _instance = this; instanceWorld = World.Current; }
        DontDestroyOnLoad(gameObject.transform.root.gameObject);
    }

    protected override void OnUpdate() => Drain();

    /// <summary>Runs everything queued so far, and what those items queue on this thread.</summary>
    internal static void Drain()
    {
        if (drainingTasks != null || drainingActions != null) return; // an item that drains again would loop
        var tasks = Take(executionQueue);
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

        var actions = Take(executionActionQueue);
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
        _instance = null;
    }

    protected override void OnDestroy()
    {
        // A stray second dispatcher going away leaves the live one and its queues alone.
        if (!ReferenceEquals(_instance, this)) return;
        lock (executionQueue) executionQueue.Clear();
        lock (executionActionQueue) executionActionQueue.Clear();
        _instance = null;
    }
}
