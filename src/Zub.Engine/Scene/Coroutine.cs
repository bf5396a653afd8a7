using System.Collections;

namespace Zub.Engine;

/// <summary>A running step routine. Yield it from another routine to wait for it to end.</summary>
public sealed class Coroutine : IWait
{
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waitingOn;
    internal bool atEndOfFrame;
    internal int parkedInFrame;

    internal Coroutine(Component? owner, IEnumerator routine)
    {
        Owner = owner;
        stack.Push(routine);
    }

    public Component? Owner { get; }
    public bool IsDone { get; internal set; }
    public bool KeepWaiting => !IsDone;
}
