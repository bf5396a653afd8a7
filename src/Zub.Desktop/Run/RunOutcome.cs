namespace Zub.Desktop;

/// <summary>
/// How a run ends, for the exit status a script reads: the first failure wins and is told in one line
/// on standard error; a stop by signal ends with 128 + the signal's number unless something failed.
/// </summary>
public sealed class RunOutcome
{
    /// <summary>A map that did not load, or a file the run was asked for that could not be written.</summary>
    public const int Failed = 1;
    /// <summary>A command line that does not parse.</summary>
    public const int UsageError = 64;

    private int signalCode;

    public int ExitCode { get; private set; }
    public string? Message { get; private set; }

    private readonly List<string> errors = new();

    /// <summary>The latest errors the engine logged, so a failure can say why in its one line.</summary>
    public IReadOnlyList<string> Errors
    {
        get { lock (errors) return errors.ToArray(); }
    }

    public string? LastError
    {
        get { lock (errors) return errors.Count > 0 ? errors[^1] : null; }
    }

    public void Fail(string message, int code = Failed)
    {
        if (ExitCode != 0) return;
        ExitCode = code;
        Message = message;
    }

    public void Stopped(int code)
    {
        if (signalCode == 0) signalCode = code;
    }

    public void NoteError(string text)
    {
        lock (errors)
        {
            if (errors.Count == 50) errors.RemoveAt(0);
            errors.Add(text);
        }
    }

    /// <summary>Writes the failure's line and returns the status to exit with.</summary>
    public int Report(TextWriter errors)
    {
        if (ExitCode != 0)
        {
            errors.WriteLine("zub: " + Message);
            return ExitCode;
        }
        return signalCode;
    }
}
