using System.Collections;

namespace Zub.Engine;

/// <summary>
/// A piece of behaviour attached to a <see cref="GameObject"/>. Override the hooks you need;
/// only components that override a per-frame hook are visited each frame.
/// Order: OnCreate, OnEnable (when active), OnStart before the first frame it takes part in,
/// then OnUpdate / OnPhysicsStep / OnLateUpdate; OnDisable and OnDestroy at the end.
/// </summary>
public abstract class Component : EngineObject
{
    private bool isEnabled = true;

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    internal bool created;
    internal bool started;
    internal bool enabledCalled;

    /// <summary>Disabled components get no per-frame hooks.</summary>
    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            // Not yet attached: AddComponent applies the flag.
            gameObject?.world.OnComponentEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => isEnabled && !IsDestroyed && gameObject.activeInHierarchy;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    /// <summary>Runs a step routine owned by this component; it stops when the component's object is destroyed or inactive.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => gameObject.world.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? c) => gameObject.world.Coroutines.Stop(c);
    public void StopAllCoroutines() => gameObject.world.Coroutines.StopAll(this);

    /// <summary>Calls a method by delegate after a delay in seconds, on the main thread.</summary>
    public Coroutine Invoke(Action action, float delaySeconds) => StartCoroutine(InvokeAfter(action, delaySeconds));

    private static IEnumerator InvokeAfter(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }
}
