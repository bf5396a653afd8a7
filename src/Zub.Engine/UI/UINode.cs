using System.Numerics;

namespace Zub.Engine;

/// <summary>
/// A UI element described in an object initialiser: name, rectangle, components and children.
/// <see cref="Build"/> makes the game objects, so a screen's code reads like its tree:
/// <code>
/// new UINode("Dialog") { Rect = { sizeDelta = new(600, 300) }, Components = { new Image() },
///     Children = { new UINode("Title") { Components = { (title = new Text()) } } } }.Build(parent);
/// </code>
/// (An element kept in a variable is assigned in parentheses inside the list.)
/// </summary>
public sealed class UINode
{
    public UINode(string name) { Name = name; }

    public string Name { get; }
    /// <summary>The element's rectangle, set up before it is attached (or one made elsewhere).</summary>
    public RectTransform Rect { get; init; } = new();
    public List<Component> Components { get; } = new();
    public List<UINode> Children { get; } = new();
    public bool Active { get; init; } = true;
    /// <summary>Transform scale of the element.</summary>
    public Vector3 Scale { get; init; } = Vector3.One;
    /// <summary>Runs on the made object after its children (extra wiring).</summary>
    public Action<GameObject>? Then { get; init; }

    /// <summary>Makes the objects under a parent (or as a root) and returns the top one.</summary>
    public GameObject Build(Transform? parent = null)
    {
        var go = new GameObject(Name, parent);
        go.layer = 5;
        go.transform.localScale = Scale;
        if (!Active) go.SetActive(false);
        go.AddComponent(Rect);
        foreach (var c in Components) go.AddComponent(c);
        foreach (var child in Children) child.Build(go.transform);
        Then?.Invoke(go);
        return go;
    }
}
