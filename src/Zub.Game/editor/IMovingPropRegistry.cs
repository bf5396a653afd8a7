using Zub.Engine;

namespace Zub.Game;

/// <summary>The stage's registry of self-moving props, as duplicating, removing and unpacking change it.</summary>
public interface IMovingPropRegistry
{
    /// <summary>Registers the self-moving props in a new tree.</summary>
    void AddChildNode(GameObject obj);
    /// <summary>Unregisters the self-moving props in a tree that goes.</summary>
    void RemoveChildNode(GameObject obj);
    /// <summary>Unregisters the entry of one object only.</summary>
    void RemoveNode(GameObject obj);
}
