using System.Text.RegularExpressions;

namespace ZubEngine.NetEngine.src.Util;

/// <summary>Where the engine's log lines go: the platform's debug log at its normal and error levels.</summary>
public static partial class NetLog
{
    /// <summary>Receives every engine log and error line (already masked); the default writes to the console's error stream.</summary>
    public static INetLogSink Output { get; set; } = ConsoleNetLogSink.Instance;

    /// <summary>
    /// Replaces the normal-level output only, keeping errors where they go; kept for the benchmarks that silence
    /// the log this way. New code sets <see cref="Output"/>.
    /// </summary>
    public static Action<string> Sink
    {
        get => Output is LineSink own ? own.WriteLine : Output.Write;
        set => Output = new LineSink(value, Output is LineSink own ? own.ErrorLine : Output.Error);
    }

    private sealed record LineSink(Action<string> WriteLine, Action<string> ErrorLine) : INetLogSink
    {
        public void Write(string line) => WriteLine(line);

        public void Error(string line) => ErrorLine(line);
    }

    private static int _wireAttached;

    /// <summary>Routes the schema layer's fault reports into the engine error log (once per process).</summary>
    internal static void AttachWireLog()
    {
        if (Interlocked.Exchange(ref _wireAttached, 1) == 0) ZubEngine.NetEngine.src.Util.WireLog.Errors += Error;
    }

    internal static void Write(string line) => Deliver(line, error: false);

    internal static void Error(string line) => Deliver(line, error: true);

    private static void Deliver(string line, bool error)
    {
        try
        {
            var sink = Output;
            if (error) sink.Error(Mask(line));
            else sink.Write(Mask(line));
        }
        catch
        {
            // A broken log sink must never take a network thread down with it.
        }
    }

    /// <summary>Hides session ids in a log line: only their first four characters stay readable.</summary>
    public static string Mask(string line)
    {
        if (line.IndexOf("ession", StringComparison.OrdinalIgnoreCase) < 0) return line;
        return SessionPattern().Replace(line, m =>
        {
            string value = m.Groups["v"].Value;
            string kept = value.Length > 4 ? value[..4] : "";
            return m.Groups["k"].Value + kept + "***" + m.Groups["e"].Value;
        });
    }

    // The JSON text of a message ("sessionId": "..."), the wire name (session_id: ...) and query style (sessionId=...).
    [GeneratedRegex("""(?<k>"?session_?id"?\s*[:=]\s*"?)(?<v>[^"\s,&}]*)(?<e>"?)""", RegexOptions.IgnoreCase)]
    private static partial Regex SessionPattern();
}
