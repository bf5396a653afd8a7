using System.Globalization;
using Zub.Engine;

namespace Zub.Desktop;

/// <summary>
/// Where the run's log goes. Every line goes to the run's own log file in the data folder, whatever the
/// options. The terminal shows what a user can act on: the engine's own lines (its warnings and
/// errors tagged, on standard error); the game's debug log, its progress and its dumps, only with
/// --debug, untagged on standard output.
/// </summary>
public sealed class TerminalLog : IDisposable
{
    /// <summary>Name of the log file in the data folder.</summary>
    public const string FileName = "zub.log";

    private readonly bool debug;
    private readonly TextWriter output;
    private readonly TextWriter errors;
    private TextWriter? file;

    public TerminalLog(bool debug, TextWriter output, TextWriter errors)
    {
        this.debug = debug;
        this.output = output;
        this.errors = errors;
    }

    /// <summary>The log file this run writes, or null when it has none.</summary>
    public string? FilePath { get; private set; }

    // Held for the whole run: the mark that this run's log file is taken.
    private FileStream? claim;

    /// <summary>
    /// Starts this run's log file, replacing the last run's: <paramref name="path"/> itself, or, while
    /// another window of the same data folder writes there, the first free of "zub-2.log", "zub-3.log"
    /// and so on beside it, so no window empties another's. A file that cannot be written is said once
    /// on the terminal and the run goes on without it.
    /// </summary>
    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            string? free = null;
            for (int n = 1; n <= MaxWindows && free == null; n++)
            {
                string candidate = SlotPath(path, n);
                if (TryClaim(candidate)) free = candidate;
            }
            if (free == null)
            {
                errors.WriteLine($"zub: {MaxWindows} runs already write their logs beside {path}; this run goes on without one");
                return;
            }
            var stream = new FileStream(free, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            file = new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
            FilePath = free;
            // The README sends a user to zub.log: a second window says where its own log went instead.
            if (free != path) output.WriteLine($"zub: another window writes {Path.GetFileName(path)}; this window's log is {free}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"zub: the log file {path} cannot be written ({e.Message}); the run goes on without it");
        }
    }

    /// <summary>Runs of one data folder that can each have their own log at the same time.</summary>
    public const int MaxWindows = 32;

    /// <summary>The log file of the <paramref name="n"/>-th window running at once: "zub.log", then "zub-2.log" and so on.</summary>
    public static string SlotPath(string path, int n) =>
        n == 1 ? path : Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + "-" + n.ToString(CultureInfo.InvariantCulture) + Path.GetExtension(path));

    // A lock file beside the log (the log itself stays open to readers): whoever holds it writes that log.
    // The lock is the system's, so a run that ends, even by a crash, frees its slot.
    private bool TryClaim(string log)
    {
        try
        {
            claim = new FileStream(log + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    public void Write(EngineLog.Level level, string text)
    {
        bool debugLine = EngineLog.IsDebugLine;
        try
        {
            file?.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{DateTime.Now:HH:mm:ss.fff} {(debugLine ? "debug " : "")}{level.ToString().ToLowerInvariant()}: {text}"));
        }
        catch (IOException) { file = null; } // a full disk must not stop the game
        if (debugLine)
        {
            if (debug) output.WriteLine(text);
            return;
        }
        if (level == EngineLog.Level.Info) output.WriteLine(text);
        else errors.WriteLine($"[{level}] {text}");
    }

    public void Dispose()
    {
        file?.Dispose();
        file = null;
        claim?.Dispose();
        claim = null;
    }
}
