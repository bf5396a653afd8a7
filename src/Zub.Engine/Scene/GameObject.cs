/*
 * Keeps an object's components and its own active flag, and reports changes to the World it was
 * created in. Construction lists the object among that world's roots first and only then moves it
 * under a parent. From then on AddComponent announces each new component, and SetActive announces
 * a change only when the effective state flips. The effective state is not stored but worked out
 * by walking up the parents. Lookups scan the component list in the order of adding and skip
 * destroyed entries.
 */
namespace Zub.Engine;

/// <summary>A node of the scene graph: a name, tag, layer, active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> components = new();
    private bool selfActive = true;

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    /// <summary>Layer index 0..31; see <see cref="LayerMask"/> for names.</summary>
    public int layer { get; set; }
    public Transform transform { get; }
    /// <summary>
    /// Set at construction, so later changes are reported to this world even while another one is
    /// current.
    /// </summary>
    internal World world;
    internal bool keptAcrossLoads;

    public GameObject() : this("GameObject") { }

    public GameObject(string name, Transform? parent = null) : this(name, World.Current, parent) { }

    internal GameObject(string name, World world, Transform? parent)
    {
        this.name = name;
        this.world = world;
        transform = new Transform(this);
        components.Add(transform);
        // The transform goes straight into the list instead of through AddComponent, so
        // OnComponentAdded does not run for it and the flag is set by hand.
        transform.created = true;
        // Comes before SetParent, which takes a transform without a parent out of the roots and so
        // expects to find it there.
        world.AddNewRoot(this);
        if (parent != null) transform.SetParent(parent, false);
    }

    public bool activeSelf => selfActive;

    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject.selfActive) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (selfActive == value || IsDestroyed) return;
        // Under a switched-off parent the effective state is false before and after, so only the
        // flag changes and the world hears nothing.
        bool before = activeInHierarchy;
        selfActive = value;
        if (before != activeInHierarchy) world.OnHierarchyActiveChanged(this, !before);
    }

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"AddComponent on destroyed object '{name}'");
        // Owner and list entry are set before the world is told, so code run from OnComponentAdded
        // can already reach both.
        c.gameObject = this;
        components.Add(c);
        world.OnComponentAdded(c);
        return c;
    }

    /// <summary>
    /// The type needs a public parameterless constructor and must derive from Component; otherwise
    /// creation or the cast throws.
    /// </summary>
    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    /// <summary>
    /// T may be an interface too. The first match in order of adding wins, and the transform is
    /// always at the front.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// Searches depth first: a match deep under the first child beats one directly on the second.
    /// Unless inactive objects are included, a switched-off object hides its whole subtree.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Lists this object's own matches first, then each child's subtree in sibling order. The array
    /// is a copy, so callers may add or destroy objects while walking it.
    /// </summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, includeInactive, list);
        return list.ToArray();

        static void Collect(GameObject go, bool inactive, List<T> into)
        {
            if (!inactive && !go.activeInHierarchy) return;
            foreach (var c in go.components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in go.transform.Children)
                Collect(child.gameObject, inactive, into);
        }
    }

    /// <summary>
    /// Starts at this object itself and ignores active flags on the way up.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    internal void RemoveComponentEntry(Component c) => components.Remove(c);

    /// <summary>Finds an active object by name, or by a path "root/child/grandchild".</summary>
    public static GameObject? Find(string nameOrPath) => World.Current.Find(nameOrPath);

    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindAllWithTag(tag);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.Current.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.Current.FindObjectsOfType<T>(includeInactive);

    /// <summary>A new object named after the shape, drawing its generated mesh with the default material.</summary>
    public static GameObject CreatePrimitive(PrimitiveType type)
    {
        var go = new GameObject(type.ToString());
        // The mesh is set before the renderer is added, so it is in place when the world learns of
        // the renderer.
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Get(type);
        go.AddComponent<MeshRenderer>();
        return go;
    }

    public override string ToString() => name;
}
