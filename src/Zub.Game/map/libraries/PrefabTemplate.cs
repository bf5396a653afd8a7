using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// An object template: everything that makes one item, built afresh for each copy. Libraries hand
/// these out; readers and editors call <see cref="Instantiate"/> to place a copy.
/// </summary>
public sealed class PrefabTemplate
{
    private readonly Func<GameObject> build;
    private readonly List<Action<GameObject>> setups = new();

    public PrefabTemplate(string name, Func<GameObject> build)
    {
        this.name = name;
        this.build = build;
    }

    public string name { get; }

    /// <summary>Adds a step that every later copy gets after it is built (the behaviours an item carries).</summary>
    public void AddSetup(Action<GameObject> setup) => setups.Add(setup);

    /// <summary>Builds a copy, under <paramref name="parent"/> when given, at its local origin.</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        var go = build();
        go.name = name;
        foreach (var setup in setups) setup(go);
        if (parent != null) go.transform.SetParent(parent, false);
        return go;
    }

    public override string ToString() => name;
}
