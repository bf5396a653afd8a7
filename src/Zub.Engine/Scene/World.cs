namespace Zub.Engine;

/// <summary>
/// The live scene graph: root objects, component bookkeeping for the frame hooks, deferred
/// destruction and scene loading, plus the run's engine state (<see cref="Context"/>) and services.
/// One world is current at a time for the process; a test can give its own flow a world of its own
/// (<see cref="BeginScope"/>) so that tests run side by side.
/// </summary>
/// <remarks>
/// Lock rule: a world belongs to its main thread (<see cref="RunContext.MainThreadId"/>). The scene graph,
/// the component lifecycle, routines and tweens are main-thread-only registries and take no lock; debug
/// builds assert the owner instead. Only what other threads reach by design locks (the host-message queue,
/// the log, the world's services, queues that hop work onto the main thread).
/// </remarks>
public sealed class World
{
    private static World? processWorld;
    private static readonly AsyncLocal<WorldScope?> FlowScope = new();

    /// <summary>
    /// The world the static helpers (Find, Destroy, new GameObject, GameTime...) act on: the one of the
    /// innermost scope of the calling flow, else the process's world, made on first use.
    /// Setting it replaces the world of that scope, or the process's world when there is none.
    /// </summary>
    public static World Current
    {
        get => FlowScope.Value?.Current ?? ProcessWorld;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (FlowScope.Value is { } scope) scope.Current = value;
            else Volatile.Write(ref processWorld, value);
        }
    }

    private static World ProcessWorld
    {
        get
        {
            var w = Volatile.Read(ref processWorld);
            if (w != null) return w;
            Interlocked.CompareExchange(ref processWorld, new World(), null);
            return Volatile.Read(ref processWorld)!;
        }
    }

    /// <summary>
    /// Makes the current world an empty one with a clean context, and resets the render settings.
    /// The log sink stays: where the log goes is the host's (or a capturing test's) choice, not run state to clear.
    /// </summary>
    public static World Reset()
    {
        var fresh = new World();
        fresh.Context.LogSink = Current.Context.LogSink;
        Current = fresh;
        RenderSettings.Reset();
        RenderTexture.active = null;
        return fresh;
    }

    /// <summary>
    /// Gives the calling flow (this code, and the tasks and threads it starts from now on) its own current
    /// world, a new one unless given, until the scope is disposed; the process's world and other flows are
    /// untouched. Tests use it to run side by side; the game itself has one world and no scope.
    /// </summary>
    public static WorldScope BeginScope(World? world = null)
    {
        var scope = new WorldScope(world ?? new World(), FlowScope.Value);
        FlowScope.Value = scope;
        return scope;
    }

    internal static void EndScope(WorldScope scope)
    {
        if (ReferenceEquals(FlowScope.Value, scope)) FlowScope.Value = scope.Outer;
    }

    private readonly List<GameObject> roots = new();
    // The components that take each per-frame hook, in the order they were enabled.
    private readonly SlotList<Component> updates = new();
    private readonly SlotList<Component> physicsSteps = new();
    private readonly SlotList<Component> lateUpdates = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly HashSet<EngineObject> destroyQueued = new();

    public CoroutineRunner Coroutines { get; }

    /// <summary>The engine's state of this run: time, input, screen, app settings, the log sink and the rest.</summary>
    public RunContext Context { get; } = new();

    /// <summary>Per-run state and services of this world (see <see cref="WorldServices"/>).</summary>
    public WorldServices Services { get; } = new();

    /// <summary>The enabled renderers, lights and cameras, for the renderer.</summary>
    public RenderRegistry Rendering { get; } = new();

    public World() { Coroutines = new CoroutineRunner(this); }

    public IReadOnlyList<GameObject> Roots => roots;

    // ---- thread ownership ----

    /// <summary>Makes the calling thread this world's main thread (the loop does this each frame).</summary>
    public void ClaimMainThread() => Context.MainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Debug builds: fails loudly when <paramref name="what"/> runs off this world's main thread. Only the
    /// caller's current world is guarded: clearing away objects of a world that was replaced races nothing.
    /// </summary>
    [System.Diagnostics.Conditional("DEBUG")]
    internal void AssertMainThread(string what)
    {
        int owner = Context.MainThreadId;
        if (Environment.CurrentManagedThreadId != owner && ReferenceEquals(this, Current))
            throw new InvalidOperationException($"{what} must run on the main thread (owner {owner}, called from {Environment.CurrentManagedThreadId})");
    }

    internal void AddRoot(GameObject go)
    {
        AssertMainThread("adding a root object");
        if (!roots.Contains(go)) roots.Add(go);
    }

    // A new object cannot be among the roots yet, so it skips the search.
    internal void AddNewRoot(GameObject go)
    {
        AssertMainThread("adding a root object");
        roots.Add(go);
    }

    // Set while a batch of destructions runs: the destroyed roots stay in the list (every walk skips
    // them) and leave it in one pass when the batch ends, not with a search of the list each.
    private bool batchingRoots;
    private int destroyedRoots;

    internal void RemoveRoot(GameObject go)
    {
        AssertMainThread("removing a root object");
        if (batchingRoots && go.IsDestroyed)
        {
            destroyedRoots++;
            return;
        }
        // Newest first: an object made with a parent leaves the roots right after joining them.
        int i = roots.LastIndexOf(go);
        if (i >= 0) roots.RemoveAt(i);
    }

    internal int RootIndex(GameObject go) => roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        AssertMainThread("reordering root objects");
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    // ---- lifecycle ----

    internal void OnComponentAdded(Component c)
    {
        AssertMainThread("adding a component");
        if (!c.gameObject.activeInHierarchy) return;
        Create(c);
        // OnCreate may have switched the object off, or on and off again (which already enabled it).
        if (c.enabled && !c.enabledCalled && !c.IsDestroyed && c.gameObject.activeInHierarchy) Enable(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        AssertMainThread("enabling or disabling a component");
        if (c.IsDestroyed || !c.created || !c.gameObject.activeInHierarchy) return;
        if (c.enabled && !c.enabledCalled) Enable(c);
        else if (!c.enabled && c.enabledCalled) Disable(c);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool nowActive)
    {
        AssertMainThread("activating or deactivating an object");
        // Only objects whose own flag is on follow the change of their ancestors.
        // A hook may switch the object back (SetActive inside OnEnable or OnDisable); that inner
        // call has already brought the rest of the tree to the new state, so this one stops.
        if (nowActive)
        {
            foreach (var c in go.Components.ToArray())
            {
                if (!go.activeInHierarchy) return;
                if (c.IsDestroyed) continue;
                if (!c.created) Create(c);
                if (c.enabled && !c.enabledCalled && !c.IsDestroyed) Enable(c);
            }
        }
        else
        {
            foreach (var c in go.Components.ToArray())
            {
                if (go.activeInHierarchy) return;
                if (c.enabledCalled) Disable(c);
            }
        }
        foreach (var child in go.transform.Children.ToArray())
        {
            if (go.activeInHierarchy != nowActive) return;
            if (child.parent == go.transform && child.gameObject.activeSelf) OnHierarchyActiveChanged(child.gameObject, nowActive);
        }
    }

    private void Create(Component c)
    {
        if (c.created) return;
        c.created = true;
        if (c is Transform) return;
        Guard(Hook.Create, c);
    }

    private void Enable(Component c)
    {
        if (c.enabledCalled) return;
        c.enabledCalled = true;
        if (c is Transform) return;
        Guard(Hook.Enable, c);
        if (!c.enabledCalled || c.IsDestroyed) return;
        if (!c.started) pendingStart.Add(c);
        var hooks = HookInfo.For(c.GetType());
        if (hooks.update) updates.Add(c);
        if (hooks.physics) physicsSteps.Add(c);
        if (hooks.late) lateUpdates.Add(c);
    }

    private void Disable(Component c)
    {
        c.enabledCalled = false;
        updates.Remove(c);
        physicsSteps.Remove(c);
        lateUpdates.Remove(c);
        if (c is Transform) return;
        Guard(Hook.Disable, c);
    }

    // ---- frame phases ----

    internal void RunStarts()
    {
        AssertMainThread("running starts");
        if (pendingStart.Count == 0) return;
        var batch = pendingStart.ToArray();
        pendingStart.Clear();
        foreach (var c in batch)
        {
            if (c.started || c.IsDestroyed) continue;
            if (!c.enabledCalled) continue; // picks up again when enabled
            c.started = true;
            Guard(Hook.Start, c);
        }
    }

    internal void RunUpdates() => Run(updates, "update", static c => c.OnUpdate());
    internal void RunPhysicsSteps() => Run(physicsSteps, "physics step", static c => c.OnPhysicsStep());
    internal void RunLateUpdates() => Run(lateUpdates, "late update", static c => c.OnLateUpdate());

    private void Run(SlotList<Component> list, string phase, Action<Component> hook)
    {
        AssertMainThread($"running the {phase} phase");
        foreach (var c in list.Snapshot())
        {
            if (!c.started || !c.enabledCalled || c.IsDestroyed) continue;
            try { hook(c); }
            catch (Exception e) { EngineLog.Exception($"{phase} of {c.GetType().Name} on '{c.gameObject.name}'", e); }
        }
    }

    private enum Hook { Create, Enable, Disable, Start, Destroy }

    // Called straight rather than through a delegate: a delegate to a virtual hook is a new object on
    // every call, and a map build makes several per component.
    private static void Guard(Hook hook, Component c)
    {
        try
        {
            switch (hook)
            {
                case Hook.Create: c.OnCreate(); break;
                case Hook.Enable: c.OnEnable(); break;
                case Hook.Disable: c.OnDisable(); break;
                case Hook.Start: c.OnStart(); break;
                default: c.OnDestroy(); break;
            }
        }
        catch (Exception e) { EngineLog.Exception($"{PhaseName(hook)} of {c.GetType().Name} on '{c.gameObject.name}'", e); }
    }

    private static string PhaseName(Hook hook) => hook switch
    {
        Hook.Create => "create",
        Hook.Enable => "enable",
        Hook.Disable => "disable",
        Hook.Start => "start",
        _ => "destroy",
    };

    // ---- destruction ----

    internal void QueueDestroy(EngineObject o)
    {
        AssertMainThread("destroying an object");
        if (destroyQueued.Add(o)) destroyQueue.Add(o);
    }

    /// <summary>Runs the destructions queued during the frame.</summary>
    internal void FlushDestroyed()
    {
        AssertMainThread("running queued destructions");
        BatchRoots(() =>
        {
            while (destroyQueue.Count > 0)
            {
                var batch = destroyQueue.ToArray();
                destroyQueue.Clear();
                destroyQueued.Clear();
                foreach (var o in batch) if (!o.IsDestroyed) DestroyNow(o);
            }
        });
    }

    private void BatchRoots(Action destroy)
    {
        if (batchingRoots)
        {
            destroy();
            return;
        }
        batchingRoots = true;
        try { destroy(); }
        finally
        {
            batchingRoots = false;
            if (destroyedRoots > 0) roots.RemoveAll(static r => r.IsDestroyed);
            destroyedRoots = 0;
        }
    }

    /// <summary>
    /// Takes every child of <paramref name="parent"/> out in one pass: each is switched off at once,
    /// leaves the parent without joining the roots, and is destroyed at the end of the frame.
    /// </summary>
    internal void DestroyChildren(Transform parent)
    {
        AssertMainThread("destroying an object");
        // A hook may move or destroy a child; only those still under the parent are taken.
        foreach (var child in parent.Children.ToArray())
            if (child.parent == parent) child.gameObject.SetActive(false);
        foreach (var child in parent.DetachAllForDestroy()) QueueDestroy(child.gameObject);
    }

    internal void DestroyNow(EngineObject o)
    {
        AssertMainThread("destroying an object");
        switch (o)
        {
            case GameObject go:
                DisableTree(go);
                DestroyTree(go);
                go.transform.DetachForDestroy();
                break;
            case Transform t:
                DestroyNow(t.gameObject);
                break;
            case Component c:
                if (c.enabledCalled) Disable(c);
                c.IsDestroyed = true;
                if (c.created) Guard(Hook.Destroy, c);
                Coroutines.StopAll(c);
                c.gameObject.RemoveComponentEntry(c);
                break;
        }
    }

    private void DisableTree(GameObject go)
    {
        foreach (var c in go.Components.ToArray())
            if (c.enabledCalled) Disable(c);
        foreach (var child in go.transform.Children.ToArray())
            DisableTree(child.gameObject);
    }

    private void DestroyTree(GameObject go)
    {
        foreach (var c in go.Components.ToArray())
        {
            // Skipping the ones already gone keeps an OnDestroy that destroys its own object at once from recursing.
            if (c is Transform || c.IsDestroyed) continue;
            c.IsDestroyed = true;
            if (c.created) Guard(Hook.Destroy, c);
            Coroutines.StopAll(c);
        }
        foreach (var child in go.transform.Children.ToArray())
            DestroyTree(child.gameObject);
        go.transform.IsDestroyed = true;
        go.IsDestroyed = true;
    }

    // ---- scenes ----

    internal void KeepAcrossLoads(GameObject go)
    {
        AssertMainThread("keeping an object across loads");
        var r = go.transform.root.gameObject;
        r.keptAcrossLoads = true;
    }

    /// <summary>Destroys every root that is not kept across loads.</summary>
    internal void ClearForSceneLoad()
    {
        AssertMainThread("loading a scene");
        BatchRoots(() =>
        {
            foreach (var r in roots.ToArray())
                if (!r.keptAcrossLoads && !r.IsDestroyed) DestroyNow(r);
        });
        pendingStart.RemoveAll(c => c.IsDestroyed);
    }

    // ---- queries ----

    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            string rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var r in roots)
            {
                if (r.IsDestroyed || r.name != rootName || !r.activeInHierarchy) continue;
                var t = slash < 0 ? r.transform : r.transform.Find(trimmed[(slash + 1)..]);
                if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (var go in Walk(includeInactive: false))
            if (go.name == nameOrPath) return go;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in Walk(false)) if (go.tag == tag) return go;
        return null;
    }

    public GameObject[] FindAllWithTag(string tag) => Walk(false).Where(g => g.tag == tag).ToArray();

    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var go in Walk(includeInactive))
        {
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive) where T : class =>
        Walk(includeInactive).SelectMany(g => g.GetComponents<T>()).ToArray();

    /// <summary>Every live object, depth first in sibling order.</summary>
    public IEnumerable<GameObject> Walk(bool includeInactive)
    {
        var stack = new Stack<Transform>();
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i].transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            var go = t.gameObject;
            if (go.IsDestroyed) continue;
            if (!includeInactive && !go.activeSelf) continue;
            yield return go;
            for (int i = t.childCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }
}
