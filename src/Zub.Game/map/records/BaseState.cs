/*
 * Gives a state start, update and stop hooks that do nothing unless overridden.
 */
namespace Zub.Game;

public class BaseState
{
    public virtual void StartState() { }
    public virtual void UpdateState() { }
    public virtual void StopState() { }
}
