using System.Globalization;

namespace Zub.Desktop;

/// <summary>
/// The executable's command line. Options this parser does not know are kept in
/// <see cref="Rest"/>, in order, for the parsers that come after it (the host's, the game's).
/// </summary>
public sealed record DesktopOptions
{
    /// <summary>Run this many frames, then exit 0; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }
    /// <summary>Write a PNG of the last frame here before exiting.</summary>
    public string? Screenshot { get; init; }
    /// <summary>No window: the null renderer and no input.</summary>
    public bool Headless { get; init; }
    /// <summary>Show the generated demo scene instead of the game's first scene.</summary>
    public bool Demo { get; init; }
    /// <summary>Show the game's debug output on the terminal, records and documents included.</summary>
    public bool Debug { get; init; }
    /// <summary>Replay the timed touches and key presses of this file (see <see cref="InputScript"/>).</summary>
    public string? Input { get; init; }
    /// <summary>Print the usage text and exit.</summary>
    public bool Help { get; init; }
    /// <summary>Arguments left for other parsers.</summary>
    public IReadOnlyList<string> Rest { get; init; } = Array.Empty<string>();

    /// <summary>Parses the command line; false with a message for a malformed known option.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string? error)
    {
        options = new DesktopOptions();
        error = null;
        var rest = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            var (name, inline) = Split(args[i]);
            switch (name)
            {
                case "--frames":
                    var text = inline ?? (i + 1 < args.Count ? args[++i] : null);
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                    {
                        error = $"--frames needs a positive whole number, got '{text}'";
                        return false;
                    }
                    options = options with { Frames = n };
                    break;
                case "--screenshot":
                    var file = inline ?? (i + 1 < args.Count ? args[++i] : null);
                    if (string.IsNullOrWhiteSpace(file) || file.StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--screenshot needs a file name";
                        return false;
                    }
                    options = options with { Screenshot = file };
                    break;
                case "--input":
                    var script = inline ?? (i + 1 < args.Count ? args[++i] : null);
                    if (string.IsNullOrWhiteSpace(script) || script.StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--input needs a file name";
                        return false;
                    }
                    options = options with { Input = script };
                    break;
                case "--headless" or "--demo" or "--debug" or "--help" or "-h":
                    if (inline != null)
                    {
                        error = $"{name} takes no value";
                        return false;
                    }
                    options = name switch
                    {
                        "--headless" => options with { Headless = true },
                        "--demo" => options with { Demo = true },
                        "--debug" => options with { Debug = true },
                        _ => options with { Help = true },
                    };
                    break;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        options = options with { Rest = rest };
        return true;
    }

    /// <summary>The value of "--name value" or "--name=value" among <paramref name="args"/>, or null.</summary>
    public static string? ValueOf(IReadOnlyList<string> args, string name)
    {
        for (int i = 0; i < args.Count; i++)
        {
            var (n, inline) = Split(args[i]);
            if (n != name) continue;
            return inline ?? (i + 1 < args.Count ? args[i + 1] : null);
        }
        return null;
    }

    /// <summary>Whether a bare flag is among <paramref name="args"/>.</summary>
    public static bool HasFlag(IReadOnlyList<string> args, string name) => args.Any(a => a == name);

    /// <summary>An argument as its option's name and its "=value" part, if any.</summary>
    internal static (string name, string? inline) Split(string arg)
    {
        if (!arg.StartsWith("--", StringComparison.Ordinal)) return (arg, null);
        int eq = arg.IndexOf('=');
        return eq < 0 ? (arg, null) : (arg[..eq], arg[(eq + 1)..]);
    }
}
