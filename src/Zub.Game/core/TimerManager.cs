using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Frame-driven one-shot and repeating timers with integer ids, on a scene object "Timer" made on
/// first use. The first firing comes after delay + duration, later ones every duration; a timer
/// fires at most once a frame and carries the surplus over.
/// </summary>
public sealed class TimerManager : Component
{
    public delegate void TimerHandler(object? param);

    /// <summary>The live instance; cleared when its object is destroyed.</summary>
    public static TimerManager? Inst
    {
        get => WorldSlot<TimerManager, TimerManager>.Current.Value;
        private set => WorldSlot<TimerManager, TimerManager>.Current.Value = value;
    }

    // Sorted so that timers due in the same frame fire in the order they were scheduled.
    internal readonly SortedDictionary<int, TimerNode> timers = new();
    internal readonly List<TimerNode> removeTimers = new();
    internal readonly List<TimerNode> newAddTimers = new();
    private readonly List<TimerNode> pass = new();
    internal int autoIncId = 1;

    public static TimerManager Instance
    {
        get
        {
            if (Inst is not null && !Inst.IsDestroyed) return Inst;
            var go = new GameObject("Timer");
            Inst = go.AddComponent<TimerManager>();
            Inst.Init();
            return Inst;
        }
    }

    private void Init()
    {
        timers.Clear();
        removeTimers.Clear();
        newAddTimers.Clear();
        autoIncId = 1;
    }

    public int Schedule(TimerHandler func, object? param, int repeat, float duration, float delay)
    {
        MainThread.Assert("TimerManager.Schedule");
        var node = new TimerNode
        {
            callback = func, param = param, repeat = repeat, duration = duration, delay = delay,
            passedTime = 0, isRemoved = false, timerId = autoIncId++,
        };
        newAddTimers.Add(node);
        return node.timerId;
    }

    public int Schedule(TimerHandler func, int repeat, float duration, float delay) => Schedule(func, null, repeat, duration, delay);

    public int ScheduleOnce(TimerHandler func, object? param, float duration, float delay) => Schedule(func, param, 1, duration, delay);

    public int ScheduleOnce(TimerHandler func, float duration, float delay) => Schedule(func, null, 1, duration, delay);

    /// <summary>Cancels a timer, also one scheduled in this frame that has not yet reached the table.</summary>
    public void Unschedule(int timerId)
    {
        MainThread.Assert("TimerManager.Unschedule");
        if (timers.TryGetValue(timerId, out var node)) { node.isRemoved = true; return; }
        foreach (var pending in newAddTimers)
            if (pending.timerId == timerId) pending.isRemoved = true;
    }

    public void Unschedule(TimerNode? timer)
    {
        MainThread.Assert("TimerManager.Unschedule");
        if (timer != null) Unschedule(timer.timerId);
    }

    public void UnscheduleAll()
    {
        MainThread.Assert("TimerManager.UnscheduleAll");
        foreach (var node in timers.Values) node.isRemoved = true;
        foreach (var node in newAddTimers) node.isRemoved = true;
    }

    public void Clear()
    {
        MainThread.Assert("TimerManager.Clear");
        timers.Clear();
        removeTimers.Clear();
        newAddTimers.Clear();
    }

    /// <summary>Whether a timer with this id is still waiting to fire.</summary>
    public bool IsScheduled(int timerId) =>
        (timers.TryGetValue(timerId, out var n) && !n.isRemoved) || newAddTimers.Exists(t => t.timerId == timerId && !t.isRemoved);

    protected override void OnUpdate() => Tick(GameTime.deltaTime);

    /// <summary>One timer pass of <paramref name="dt"/> seconds.</summary>
    internal void Tick(float dt)
    {
        MainThread.Assert("TimerManager.Tick");
        foreach (var node in newAddTimers) timers[node.timerId] = node;
        newAddTimers.Clear();

        pass.Clear();
        pass.AddRange(timers.Values);
        foreach (var node in pass)
        {
            // A callback may have cleared the table; such nodes are gone.
            if (!timers.TryGetValue(node.timerId, out var live) || !ReferenceEquals(live, node)) continue;
            if (node.isRemoved) { removeTimers.Add(node); continue; }
            node.passedTime += dt;
            float due = node.delay + node.duration;
            if (node.passedTime < due) continue;
            try { node.callback(node.param); }
            catch (Exception e) { EngineLog.Exception($"timer {node.timerId} callback", e); }
            // A failed callback counts as having run, so a broken timer cannot fire every frame.
            node.passedTime -= due;
            node.delay = 0;
            int before = node.repeat--;
            if (before == 1)
            {
                node.isRemoved = true;
                removeTimers.Add(node);
            }
        }
        pass.Clear();

        foreach (var node in removeTimers) timers.Remove(node.timerId);
        removeTimers.Clear();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Inst, this)) Inst = null;
    }
}
