using Zub.Engine;

namespace Zub.Game;

/// <summary>Base of the prop components that carry no attribute.</summary>
public abstract class PropMonoBehavior : Component, IPropBehavior
{
    public virtual void Init() { }
    public virtual void Finish() { }
}
