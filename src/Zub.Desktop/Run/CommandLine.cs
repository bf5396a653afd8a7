namespace Zub.Desktop;

/// <summary>
/// The whole command line checked before anything starts: the executable's options, the harness's and
/// the desktop host's. Whatever none of them knows is a usage error, so a typo never runs the game.
/// </summary>
public static class CommandLine
{
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string? error)
    {
        if (!DesktopOptions.TryParse(args, out options, out error)) return false;
        if (options.Help) return true;
        if (options.Screenshot != null && options.Headless)
        {
            error = "--screenshot needs a window: nothing is drawn with --headless";
            return false;
        }
        if (!HarnessOptions.TryParse(options.Rest, out _, out var hostArgs, out error)) return false;
        List<string> unknown;
        try
        {
            DesktopHostOptions.Parse(hostArgs, out unknown);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException)
        {
            error = e.Message;
            return false;
        }
        if (unknown.Count > 0)
        {
            error = unknown[0].StartsWith('-') ? $"unknown option {unknown[0]}" : $"unexpected argument {unknown[0]}";
            return false;
        }
        return true;
    }

    /// <summary>The run's log file: in the data folder the desktop host uses.</summary>
    public static string LogFile(DesktopOptions options)
    {
        HarnessOptions.TryParse(options.Rest, out _, out var hostArgs, out _);
        return Path.Combine(DesktopHostOptions.Parse(hostArgs, out _).EffectiveDataDir, TerminalLog.FileName);
    }

    /// <summary>Null when every file the run is asked to write can be written, else the line that says which cannot.</summary>
    public static string? CheckOutputs(DesktopOptions options)
    {
        string? saveTo = HarnessOptions.TryParse(options.Rest, out var harness, out _, out _) ? harness.SaveTo : null;
        foreach (var (option, file) in new[] { ("--screenshot", options.Screenshot), ("--save-to", saveTo) })
        {
            if (file != null && OutputFile.CheckWritable(file) is { } why) return $"{option} {file} cannot be written: {why}";
        }
        return null;
    }
}
