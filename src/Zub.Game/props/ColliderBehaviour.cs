using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The collision relay on a prop's collider object: the local player's controller calls it when the
/// player starts touching the object and when the player's contact moves on to another object, and
/// it runs the actions the owning prop set.
/// </summary>
public class ColliderBehaviour : Component, IContactRelay
{
    public Action? OnEnter { get; set; }
    public Action? OnExit { get; set; }

    public virtual void OnContactBegin() => OnEnter?.Invoke();

    public virtual void OnContactEnd() => OnExit?.Invoke();
}
