namespace Zub.Engine;

/// <summary>The engine's always-on log. Lines go to the current world's sink, the console by default.</summary>
public static class EngineLog
{
    public enum Level { Info, Warning, Error }

    private static readonly object Gate = new();

    /// <summary>Writes info lines to standard output and the others, marked, to standard error.</summary>
    internal static readonly Action<Level, string> ConsoleSink = (level, text) =>
    {
        var writer = level == Level.Info ? Console.Out : Console.Error;
        writer.WriteLine(level == Level.Info ? text : $"[{level}] {text}");
    };

    /// <summary>Receives every line of the current run; replace it to capture the log (tests, files).</summary>
    public static Action<Level, string> Sink
    {
        get => World.Current.Context.LogSink;
        set => World.Current.Context.LogSink = value;
    }

    public static void Info(string text) => Write(Level.Info, text);
    public static void Warning(string text) => Write(Level.Warning, text);
    public static void Error(string text) => Write(Level.Error, text);
    public static void Exception(string context, Exception e) => Write(Level.Error, $"{context}: {e}");

    [ThreadStatic] private static bool debugLine;

    /// <summary>
    /// True while the sink is handed a line of a debug log (<see cref="Debug"/>): a progress text or a
    /// dump that only asks for a level, which a terminal may show plainly, or not at all.
    /// </summary>
    public static bool IsDebugLine => debugLine;

    /// <summary>Writes a line of a debug log at the level it asks for, marked as such for the sink.</summary>
    public static void Debug(Level level, string text)
    {
        debugLine = true;
        try { Write(level, text); }
        finally { debugLine = false; }
    }

    private static void Write(Level level, string text)
    {
        // Lines come from any thread; one at a time keeps a sink that is not thread-safe whole.
        lock (Gate)
        {
            try { Sink(level, text); }
            catch { /* a broken sink must never take the caller down */ }
        }
    }
}
