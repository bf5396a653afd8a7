namespace ZubEngine.NetEngine.src.Broadcast;

using ZubEngine.NetEngine;

/// <summary>One-shot callbacks by tag: each list runs once and is then forgotten.</summary>
public static class BroadcastOnce
{
    public const string PlayerSimple = "PLAYER_SIMPLE";

    public const string PlayerComplex = "PLAYER_COMPLEX";

    private static readonly object Gate = new();

    /// <summary>The callbacks of each tag, in the order they were pushed.</summary>
    public static Dictionary<string, List<Action<ResponseEvent>?>> Callbacks { get; } = new();

    /// <summary>Appends <paramref name="callback"/> to the tag's list, making the list when missing; repeats and empty callbacks stay.</summary>
    public static void Push(string tag, Action<ResponseEvent>? callback)
    {
        lock (Gate)
        {
            if (!Callbacks.TryGetValue(tag, out var list)) Callbacks[tag] = list = [];
            list.Add(callback);
        }
    }

    /// <summary>
    /// Calls every callback of the tag in order with <paramref name="e"/>, then forgets the tag. A failing callback
    /// skips the rest and keeps the list, and its failure reaches the caller.
    /// </summary>
    public static void Once(string tag, ResponseEvent e)
    {
        Action<ResponseEvent>?[] callbacks;
        lock (Gate)
        {
            if (!Callbacks.TryGetValue(tag, out var list)) return;
            callbacks = [.. list];
        }
        foreach (var callback in callbacks) callback?.Invoke(e);
        lock (Gate) Callbacks.Remove(tag);
    }

    public static void RemoveCallbacksByTag(string tag)
    {
        lock (Gate) Callbacks.Remove(tag);
    }
}
