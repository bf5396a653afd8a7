using System.Text.RegularExpressions;

namespace ZubEngine.NetEngine;

/// <summary>Where the engine's log lines go: the platform's debug log at its normal and error levels.</summary>
public static partial class NetLog
{
    /// <summary>Receives every engine log line (already masked); the default writes to the console's error stream.</summary>
    public static Action<string> Sink { get; set; } = line => Console.Error.WriteLine(line);

    /// <summary>Receives every engine error line (already masked).</summary>
    public static Action<string> ErrorSink { get; set; } = line => Console.Error.WriteLine(line);

    private static int _wireAttached;

    /// <summary>Routes the schema layer's fault reports into the engine error log (once per process).</summary>
    internal static void AttachWireLog()
    {
        if (Interlocked.Exchange(ref _wireAttached, 1) == 0) ZubEngine.NetEngine.src.Util.WireLog.Errors += Error;
    }

    internal static void Write(string line) => Deliver(Sink, line);

    internal static void Error(string line) => Deliver(ErrorSink, line);

    private static void Deliver(Action<string> sink, string line)
    {
        try
        {
            sink(Mask(line));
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
