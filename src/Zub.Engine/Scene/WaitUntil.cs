/*
 * Calls the condition anew on each KeepWaiting read, waiting while it returns false.
 */
namespace Zub.Engine;

public sealed class WaitUntil : IWait
{
    private readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
    public bool KeepWaiting => !condition();
}
