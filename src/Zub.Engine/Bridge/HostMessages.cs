namespace Zub.Engine;

/// <summary>
/// Messages from the host to a named bridge object: a method name and one text. The host may send
/// from any thread; each message reaches its receiver on the main thread in a frame after the one in
/// which it was sent, so an answer never arrives inside the call that asked for it.
/// </summary>
public static class HostMessages
{
    private readonly record struct Message(string Target, string Method, string Text, int SentInFrame);

    private static readonly object Gate = new();
    private static readonly Queue<Message> Queue = new();
    private static readonly Dictionary<string, HostMessageReceiver> Receivers = new();
    private static int pumpedFrame = -1;

    /// <summary>Queues a message for the bridge object named <paramref name="objectName"/>.</summary>
    public static void Send(string objectName, string method, string text)
    {
        lock (Gate) Queue.Enqueue(new Message(objectName, method, text ?? "", GameTime.frameCount));
    }

    /// <summary>Messages waiting for a later frame.</summary>
    public static int Pending
    {
        get { lock (Gate) return Queue.Count; }
    }

    /// <summary>Drops every queued message and receiver (tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Queue.Clear();
            Receivers.Clear();
            pumpedFrame = -1;
        }
    }

    internal static void Register(HostMessageReceiver receiver)
    {
        lock (Gate) Receivers[receiver.gameObject.name] = receiver;
    }

    internal static void Unregister(HostMessageReceiver receiver)
    {
        lock (Gate)
        {
            if (Receivers.TryGetValue(receiver.gameObject.name, out var r) && ReferenceEquals(r, receiver))
                Receivers.Remove(receiver.gameObject.name);
        }
    }

    /// <summary>Delivers, once per frame, every message sent before this frame.</summary>
    internal static void Pump()
    {
        int frame = GameTime.frameCount;
        var due = new List<(Message m, HostMessageReceiver? r)>();
        lock (Gate)
        {
            if (pumpedFrame == frame) return;
            pumpedFrame = frame;
            while (Queue.Count > 0 && Queue.Peek().SentInFrame < frame)
            {
                var m = Queue.Dequeue();
                Receivers.TryGetValue(m.Target, out var r);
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
