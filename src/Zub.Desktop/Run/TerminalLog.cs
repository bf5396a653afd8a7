using Zub.Engine;

namespace Zub.Desktop;

/// <summary>
/// How the engine's log reads on the terminal. The engine's own warnings and errors are tagged and go
/// to standard error: they are real failures. The game's debug log is its progress, whatever level a
/// line asks for: untagged on standard output, and a line that carries a record, document or message
/// (a JSON text) is shown only with --debug.
/// </summary>
public sealed class TerminalLog
{
    private readonly bool debug;
    private readonly TextWriter output;
    private readonly TextWriter errors;

    public TerminalLog(bool debug, TextWriter output, TextWriter errors)
    {
        this.debug = debug;
        this.output = output;
        this.errors = errors;
    }

    public void Write(EngineLog.Level level, string text)
    {
        if (EngineLog.IsDebugLine)
        {
            if (debug || !CarriesData(text)) output.WriteLine(text);
            return;
        }
        if (level == EngineLog.Level.Info) output.WriteLine(text);
        else errors.WriteLine($"[{level}] {text}");
    }

    private static bool CarriesData(string text) => text.Contains('{');
}
