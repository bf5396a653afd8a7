/*
 * Calls the condition anew on each KeepWaiting read, waiting while it returns true.
 */
namespace Zub.Engine;

public sealed class WaitWhile : IWait
{
    private readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) { this.condition = condition; }
    public bool KeepWaiting => condition();
}
