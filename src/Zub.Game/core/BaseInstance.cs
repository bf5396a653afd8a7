namespace Zub.Game;

/// <summary>Base of the plain singletons that the map scene releases all at once.</summary>
public class BaseInstance
{
    public virtual void Release() { }
}
