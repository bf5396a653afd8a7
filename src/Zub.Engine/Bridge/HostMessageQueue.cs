namespace Zub.Engine;

/// <summary>
/// One run's messages from the host to its bridge objects (used through <see cref="HostMessages"/>).
/// The host sends from any thread, so the queue and the receiver table take a lock; delivery runs on
/// the main thread, in a frame after the one in which the message was sent.
/// </summary>
public sealed class HostMessageQueue
{
    private readonly record struct Message(string Target, string Method, string Text, int SentInFrame);

    private readonly object gate = new();
    private readonly Queue<Message> queue = new();
    private readonly Dictionary<string, HostMessageReceiver> receivers = new();
    private int pumpedFrame = -1;

    public void Send(string objectName, string method, string text, int frame)
    {
        lock (gate) queue.Enqueue(new Message(objectName, method, text ?? "", frame));
    }

    public int Pending
    {
        get { lock (gate) return queue.Count; }
    }

    public void Reset()
    {
        lock (gate)
        {
            queue.Clear();
            receivers.Clear();
            pumpedFrame = -1;
        }
    }

    internal void Register(HostMessageReceiver receiver)
    {
        lock (gate) receivers[receiver.gameObject.name] = receiver;
    }

    internal void Unregister(HostMessageReceiver receiver)
    {
        lock (gate)
        {
            if (receivers.TryGetValue(receiver.gameObject.name, out var r) && ReferenceEquals(r, receiver))
                receivers.Remove(receiver.gameObject.name);
        }
    }

    /// <summary>Delivers, once per frame, every message sent before <paramref name="frame"/>.</summary>
    internal void Pump(int frame)
    {
        var due = new List<(Message m, HostMessageReceiver? r)>();
        lock (gate)
        {
            if (pumpedFrame == frame) return;
            pumpedFrame = frame;
            while (queue.Count > 0 && queue.Peek().SentInFrame < frame)
            {
                var m = queue.Dequeue();
                receivers.TryGetValue(m.Target, out var r);
                due.Add((m, r));
            }
        }
        foreach (var (m, r) in due)
        {
            if (r == null || r.IsDestroyed)
            {
                EngineLog.Warning($"host message {m.Method} for '{m.Target}': no such bridge object");
                continue;
            }
            try
            {
                if (!r.Receive(m.Method, m.Text))
                    EngineLog.Warning($"host message for '{m.Target}': no method {m.Method}");
            }
            catch (Exception e)
            {
                EngineLog.Exception($"host message {m.Method} for '{m.Target}'", e);
            }
        }
    }
}
