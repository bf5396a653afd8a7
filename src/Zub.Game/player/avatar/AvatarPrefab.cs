using Zub.Engine;

namespace Zub.Game;

/// <summary>A generated object template, loadable by path: each instance is a copy of its model.</summary>
public sealed class AvatarPrefab
{
    public AvatarPrefab(GameObject model) { this.model = model; }

    /// <summary>The inactive model the copies are made from.</summary>
    public GameObject model { get; }

    public GameObject Instantiate(Transform parent)
    {
        var go = AvatarCloner.Clone(model, parent);
        go.SetActive(true);
        return go;
    }
}
