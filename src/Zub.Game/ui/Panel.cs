using Zub.Engine;

namespace Zub.Game;

/// <summary>Base of the fixed HUD panels that live in the scene and are shown or hidden.</summary>
public class Panel : Component
{
    /// <summary>Whether the panel's object is active in the hierarchy; setting it activates or deactivates the object.</summary>
    public virtual bool IsActive
    {
        get => gameObject.activeInHierarchy;
        set => gameObject.SetActive(value);
    }

    /// <summary>Binds the panel to the object it works on; nothing here.</summary>
    public virtual void Init(GameObject parent) { }
}
