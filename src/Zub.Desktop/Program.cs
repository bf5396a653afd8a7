/*
 * Runs one desktop session and turns its result into the process's exit status. Bake requests, bad
 * command lines, help and unwritable outputs return before any log is opened. After that, the two
 * process-wide log sinks are swapped for this run's and the game runs.
 */
using ZubEngine.NetEngine.src.Util;
using Zub.Engine;

namespace Zub.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (BakeTool.TryRun(args, out int baked)) return baked;
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"zub: {error} (see --help)");
            return RunOutcome.UsageError;
        }
        if (options.Help)
        {
            Console.WriteLine(Usage.Text);
            return 0;
        }
        if (CommandLine.CheckOutputs(options) is { } unwritable)
        {
            Console.Error.WriteLine("zub: " + unwritable);
            return RunOutcome.Failed;
        }
        var sink = EngineLog.Sink;
        using var terminal = new TerminalLog(options.Debug, Console.Out, Console.Error);
        terminal.OpenFile(CommandLine.LogFile(options));
        EngineLog.Sink = terminal.Write;
        var netLog = NetLog.Output;
        NetLog.Output = new NetDebugLog();
        try { return DesktopRunner.Run(options); }
        finally
        {
            // Restored before the using disposes the terminal log, so later lines never reach a
            // closed one.
            NetLog.Output = netLog;
            EngineLog.Sink = sink;
        }
    }
}
