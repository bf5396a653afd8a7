using System.Globalization;
using Zub.Engine;

namespace Zub.Desktop;

/// <summary>
/// Where the run's log goes. Every line goes to the log file in the data folder, whatever the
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

    /// <summary>
    /// Starts the log file at <paramref name="path"/>, replacing the last run's. A file that cannot be
    /// written is said once on the terminal and the run goes on without it.
    /// </summary>
    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            file = new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"zub: the log file {path} cannot be written ({e.Message}); the run goes on without it");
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
    }
}
