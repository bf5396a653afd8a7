namespace Zub.Engine;

/// <summary>
/// Keys of a platform that reports each key's state at the frame's poll and, besides, queues every
/// press since the last poll. A key pressed and released between two polls is down at neither, so
/// the state alone loses a quick tap on a slow frame; the queue keeps it, and such a key counts as
/// pressed, and down, for the frame it was tapped in.
/// </summary>
public sealed class QueuedKeySource : IKeySource
{
    private readonly Func<string, int?> code;
    private readonly Func<int, bool> down;
    private readonly Func<int, bool> pressed;
    private readonly Func<int> nextQueued;
    private readonly HashSet<int> tapped = new();

    /// <param name="code">The platform's key code of a key name, null for a name it has no key for.</param>
    /// <param name="down">Whether a key is down at the poll.</param>
    /// <param name="pressed">Whether a key went down since the last poll and is still down.</param>
    /// <param name="nextQueued">The next key code of the press queue, 0 once it is empty.</param>
    public QueuedKeySource(Func<string, int?> code, Func<int, bool> down, Func<int, bool> pressed, Func<int> nextQueued)
    {
        this.code = code;
        this.down = down;
        this.pressed = pressed;
        this.nextQueued = nextQueued;
    }

    /// <summary>Takes the presses queued since the last poll; once a frame, before the frame's readers.</summary>
    public void Poll()
    {
        tapped.Clear();
        // The queue is bounded by the platform; the cap only guards against a source that never empties.
        for (int i = 0, k = nextQueued(); k != 0 && i < 256; i++, k = nextQueued()) tapped.Add(k);
    }

    public bool IsKeyDown(string name) => code(name) is int k && (down(k) || tapped.Contains(k));

    public bool IsKeyPressed(string name) => code(name) is int k && (pressed(k) || tapped.Contains(k));
}
