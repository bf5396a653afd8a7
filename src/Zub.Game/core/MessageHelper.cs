using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// String-keyed event bus. Every handler of one name has the same shape; a broadcast reaches them
/// synchronously, in subscription order, on the caller's thread (the main thread by convention).
/// Wrong shapes, duplicates and null handlers are refused without a word. Adding and removing a
/// handler costs the same however many a name has (thousands of props each listen to the mode).
/// </summary>
public static class MessageHelper
{
    /// <summary>One world's subscriptions.</summary>
    private sealed class MessageTable
    {
        public readonly Dictionary<string, Listeners> items = new();
    }

    /// <summary>
    /// The handlers of one name in subscription order; a broadcast walks them as they were when it
    /// began, as a multicast delegate does. Delegate equality is target plus method, so a fresh delegate
    /// for the same method counts as the same handler.
    /// </summary>
    private sealed class Listeners
    {
        public readonly Type shape;
        public readonly SlotList<Delegate> handlers = new();

        public Listeners(Type shape) { this.shape = shape; }

        public int Count => handlers.Count;
    }

    private static Dictionary<string, Listeners> _messageTable => World.Current.Services.Get<MessageTable>().items;

    /// <summary>Whether a name has at least one handler (a name without handlers is dropped).</summary>
    public static bool HasListeners(string message) => _messageTable.TryGetValue(message, out var l) && l.Count > 0;

    /// <summary>Drops every subscription (tests and a fresh run).</summary>
    public static void Cleanup()
    {
        MainThread.Assert("MessageHelper.Cleanup");
        _messageTable.Clear();
    }

    public static void AddListener(string message, MessageHandler handler) => Add(message, handler);
    public static void AddListener<T>(string message, MessageHandler<T> handler) => Add(message, handler);
    public static void AddListener<T1, T2>(string message, MessageHandler<T1, T2> handler) => Add(message, handler);
    public static void AddListener<T1, T2, T3>(string message, MessageHandler<T1, T2, T3> handler) => Add(message, handler);
    public static void AddListener<T1, T2, T3, T4>(string message, MessageHandler<T1, T2, T3, T4> handler) => Add(message, handler);

    public static void RemoveListener(string message, MessageHandler handler) => Remove(message, handler);
    public static void RemoveListener<T>(string message, MessageHandler<T> handler) => Remove(message, handler);
    public static void RemoveListener<T1, T2>(string message, MessageHandler<T1, T2> handler) => Remove(message, handler);
    public static void RemoveListener<T1, T2, T3>(string message, MessageHandler<T1, T2, T3> handler) => Remove(message, handler);
    public static void RemoveListener<T1, T2, T3, T4>(string message, MessageHandler<T1, T2, T3, T4> handler) => Remove(message, handler);

    public static void Broadcast(string message)
    {
        foreach (var d in Handlers(message, typeof(MessageHandler))) ((MessageHandler)d)();
    }

    public static void Broadcast<T>(string message, T arg1)
    {
        foreach (var d in Handlers(message, typeof(MessageHandler<T>))) ((MessageHandler<T>)d)(arg1);
    }

    public static void Broadcast<T1, T2>(string message, T1 arg1, T2 arg2)
    {
        foreach (var d in Handlers(message, typeof(MessageHandler<T1, T2>))) ((MessageHandler<T1, T2>)d)(arg1, arg2);
    }

    public static void Broadcast<T1, T2, T3>(string message, T1 arg1, T2 arg2, T3 arg3)
    {
        foreach (var d in Handlers(message, typeof(MessageHandler<T1, T2, T3>))) ((MessageHandler<T1, T2, T3>)d)(arg1, arg2, arg3);
    }

    public static void Broadcast<T1, T2, T3, T4>(string message, T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        foreach (var d in Handlers(message, typeof(MessageHandler<T1, T2, T3, T4>))) ((MessageHandler<T1, T2, T3, T4>)d)(arg1, arg2, arg3, arg4);
    }

    /// <summary>The handlers a broadcast of this shape reaches: none when the name's handlers have another shape.</summary>
    private static Delegate[] Handlers(string message, Type shape) =>
        _messageTable.TryGetValue(message, out var l) && l.Count > 0 && l.shape == shape ? l.handlers.Snapshot() : Array.Empty<Delegate>();

    private static void Add(string message, Delegate? handler)
    {
        MainThread.Assert("MessageHelper.AddListener");
        if (handler == null) return;
        var table = _messageTable;
        if (!table.TryGetValue(message, out var listeners) || listeners.Count == 0)
            table[message] = listeners = new Listeners(handler.GetType());
        else if (listeners.shape != handler.GetType()) return;
        listeners.handlers.Add(handler);
    }

    private static void Remove(string message, Delegate? handler)
    {
        MainThread.Assert("MessageHelper.RemoveListener");
        var table = _messageTable;
        if (!table.TryGetValue(message, out var listeners)) return;
        if (handler != null && listeners.shape == handler.GetType()) listeners.handlers.Remove(handler);
        if (listeners.Count == 0) table.Remove(message);
    }
}
