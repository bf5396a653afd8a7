namespace Zub.Game;

/// <summary>
/// A prop's collision relay: a component on the prop's collider object that hears when the local
/// player starts touching it and when the player's contact moves on to another object.
/// </summary>
public interface IContactRelay
{
    void OnContactBegin();
    void OnContactEnd();
}
