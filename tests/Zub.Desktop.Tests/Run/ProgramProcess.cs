using System.Diagnostics;
using System.Text;

namespace Zub.Desktop.Tests.Run;

/// <summary>The real executable started as a process, its output gathered as it comes.</summary>
internal sealed class ProgramProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly StringBuilder errors = new();

    /// <summary>The program beside the tests: the test project builds and copies it with its content.</summary>
    public static string Program => Path.Combine(AppContext.BaseDirectory, "Zub.Desktop.dll");

    public ProgramProcess(string program, string workingDirectory, params string[] args)
        : this(program, workingDirectory, new Dictionary<string, string?>(), args)
    {
    }

    /// <summary>A program (a .dll runs through dotnet, anything else is run itself) with changes to the environment.</summary>
    public ProgramProcess(string program, string workingDirectory, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        bool assembly = program.EndsWith(".dll", StringComparison.Ordinal);
        // A test host started in the background inherits an ignored SIGINT and would hand it on, and a
        // program that ignores SIGINT cannot be stopped with it: the program starts with the default.
        bool resetSignals = OperatingSystem.IsLinux() && File.Exists(ResetSignals);
        var info = new ProcessStartInfo(resetSignals ? ResetSignals : assembly ? "dotnet" : program)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (resetSignals)
        {
            info.ArgumentList.Add("--default-signal=INT");
            info.ArgumentList.Add(assembly ? "dotnet" : program);
        }
        if (assembly) info.ArgumentList.Add(program);
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (name, value) in environment)
        {
            if (value == null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    private const string ResetSignals = "/usr/bin/env";

    public int Id => process.Id;

    public string Output { get { lock (output) return output.ToString(); } }
    public string Errors { get { lock (errors) return errors.ToString(); } }

    /// <summary>
    /// The lines the game printed on standard error that read as a failure: its tagged errors, its own
    /// "zub:" lines and exceptions. A busy machine may make the graphics driver or the runtime say
    /// something; that is not the game's and not a failure of the run.
    /// </summary>
    public IReadOnlyList<string> FailureLines =>
        Errors.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Where(line => line.StartsWith("[Error]", StringComparison.Ordinal) || line.StartsWith("zub:", StringComparison.Ordinal)
                || line.Contains("Exception", StringComparison.Ordinal))
            .ToList();

    /// <summary>Waits until the output holds <paramref name="text"/>; false when the process ended or the time ran out first.</summary>
    public bool WaitForOutput(string text, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            if (Output.Contains(text, StringComparison.Ordinal)) return true;
            if (process.HasExited) return Output.Contains(text, StringComparison.Ordinal);
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>The exit status, or null when the process did not end in time (it is then killed).</summary>
    public int? WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit)) return null;
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-s", name, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!;
        kill.WaitForExit();
    }

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
