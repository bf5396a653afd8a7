using System.Collections;

namespace Zub.Engine;

/// <summary>
/// Runs step routines on the main thread. A routine runs to its first yield when started,
/// then resumes once a frame after the update phase (or after drawing for end-of-frame waits).
/// Yield null for the next frame, an <see cref="IWait"/>, a <see cref="Task"/>, a
/// <see cref="WaitForEndOfFrame"/> or a nested routine. Main-thread only, like the scene graph: no lock.
/// </summary>
public sealed class CoroutineRunner
{
    private readonly World world;
    private readonly List<Coroutine> running = new();

    internal CoroutineRunner(World world) { this.world = world; }

    public int Count => running.Count;

    // Counts frame starts: a routine parked during a frame's update waits for the next frame,
    // not for the routines phase of the frame it parked in.
    private int frameStamp;

    internal void BeginFrame() => frameStamp++;

    /// <summary>Starts a routine with no owner; it lives until it ends or is stopped.</summary>
    public Coroutine Start(IEnumerator routine) => Start(null, routine);

    public Coroutine Start(Component? owner, IEnumerator routine)
    {
        world.AssertMainThread("starting a routine");
        var c = new Coroutine(owner, routine);
        running.Add(c);
        Advance(c);
        return c;
    }

    public void Stop(Coroutine? c)
    {
        if (c == null) return;
        world.AssertMainThread("stopping a routine");
        c.IsDone = true;
        running.Remove(c);
    }

    // Runs for every component destroyed, so it makes no copy of the list.
    public void StopAll(Component owner)
    {
        for (int i = running.Count - 1; i >= 0; i--)
        {
            var c = running[i];
            if (!ReferenceEquals(c.Owner, owner)) continue;
            c.IsDone = true;
            running.RemoveAt(i);
        }
    }

    public void StopAll()
    {
        world.AssertMainThread("stopping routines");
        foreach (var c in running.ToArray()) c.IsDone = true;
        running.Clear();
    }

    internal void Tick(bool endOfFrame)
    {
        world.AssertMainThread("running routines");
        foreach (var c in running.ToArray())
        {
            if (c.IsDone) continue;
            if (c.atEndOfFrame != endOfFrame) continue;
            if (c.Owner is { } owner && (owner.IsDestroyed || !owner.gameObject.activeInHierarchy))
            {
                Stop(c);
                continue;
            }
            if (!endOfFrame && c.parkedInFrame >= frameStamp) continue;
            if (IsWaiting(c.waitingOn)) continue;
            Advance(c);
        }
    }

    private static bool IsWaiting(object? w) => w switch
    {
        null => false,
        IWait wait => wait.KeepWaiting,
        Task t => !t.IsCompleted,
        _ => false,
    };

    private void Advance(Coroutine c)
    {
        c.parkedInFrame = frameStamp;
        c.waitingOn = null;
        c.atEndOfFrame = false;
        while (c.stack.Count > 0)
        {
            var top = c.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.Exception($"routine of {c.Owner?.GetType().Name ?? "(none)"}", e);
                Stop(c);
                return;
            }
            // The step may have stopped its own routine (or destroyed its owner at once).
            if (c.IsDone) return;
            if (!more)
            {
                c.stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    c.stack.Push(nested);
                    continue;
                case WaitForEndOfFrame:
                    c.atEndOfFrame = true;
                    return;
                default:
                    c.waitingOn = top.Current;
                    return;
            }
        }
        c.IsDone = true;
        running.Remove(c);
    }
}
