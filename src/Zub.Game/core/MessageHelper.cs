using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// String-keyed event bus. Every handler of one name has the same shape; a broadcast reaches them
/// synchronously, in subscription order, on the caller's thread (the main thread by convention).
/// Wrong shapes, duplicates and null handlers are refused without a word.
/// </summary>
public static class MessageHelper
{
    /// <summary>One world's subscriptions.</summary>
    private sealed class MessageTable
    {
        public readonly Dictionary<string, Delegate?> items = new();
    }

    private static Dictionary<string, Delegate?> _messageTable => World.Current.Services.Get<MessageTable>().items;

    /// <summary>Whether a name has at least one handler (a name without handlers is dropped).</summary>
    public static bool HasListeners(string message) => _messageTable.TryGetValue(message, out var d) && d != null;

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
        if (PreBroadcasting(message) && _messageTable[message] is MessageHandler h) h();
    }

    public static void Broadcast<T>(string message, T arg1)
    {
        if (PreBroadcasting(message) && _messageTable[message] is MessageHandler<T> h) h(arg1);
    }

    public static void Broadcast<T1, T2>(string message, T1 arg1, T2 arg2)
    {
        if (PreBroadcasting(message) && _messageTable[message] is MessageHandler<T1, T2> h) h(arg1, arg2);
    }

    public static void Broadcast<T1, T2, T3>(string message, T1 arg1, T2 arg2, T3 arg3)
    {
        if (PreBroadcasting(message) && _messageTable[message] is MessageHandler<T1, T2, T3> h) h(arg1, arg2, arg3);
    }

    public static void Broadcast<T1, T2, T3, T4>(string message, T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        if (PreBroadcasting(message) && _messageTable[message] is MessageHandler<T1, T2, T3, T4> h) h(arg1, arg2, arg3, arg4);
    }

    private static void Add(string message, Delegate? handler)
    {
        MainThread.Assert("MessageHelper.AddListener");
        if (!PreListenerAdding(message, handler)) return;
        _messageTable[message] = Delegate.Combine(_messageTable[message], handler);
    }

    private static void Remove(string message, Delegate? handler)
    {
        MainThread.Assert("MessageHelper.RemoveListener");
        if (PreListenerRemoving(message, handler))
            _messageTable[message] = Delegate.Remove(_messageTable[message], handler);
        PostListenerRemoving(message);
    }

    internal static bool PreListenerAdding(string message, Delegate? listener)
    {
        if (listener == null) return false;
        if (!_messageTable.TryGetValue(message, out var existing))
        {
            _messageTable.Add(message, null);
            existing = null;
        }
        if (existing == null) return true;
        if (existing.GetType() != listener.GetType()) return false;
        // Delegate equality is target plus method, so a fresh delegate for the same method counts as the same handler.
        return Array.IndexOf(existing.GetInvocationList(), listener) < 0;
    }

    internal static bool PreListenerRemoving(string message, Delegate? listener) =>
        listener != null && _messageTable.TryGetValue(message, out var existing) && existing != null && existing.GetType() == listener.GetType();

    internal static void PostListenerRemoving(string message)
    {
        if (_messageTable.TryGetValue(message, out var existing) && existing == null) _messageTable.Remove(message);
    }

    internal static bool PreBroadcasting(string message) => _messageTable.TryGetValue(message, out var d) && d != null;
}
