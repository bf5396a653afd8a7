namespace Zub.Desktop;

/// <summary>
/// The developer harness's options: which map document to open (a local file or an address), whose
/// map it is and so which mode opens, and where to write the built stage before exit. They turn into
/// the desktop host's own options; the game's shipping road never sees a typed address or path.
/// </summary>
public sealed record HarnessOptions
{
    /// <summary>Another player's id, for maps that are not the player's own.</summary>
    public const string OtherPlayer = "another-player";

    public string? Map { get; init; }
    /// <summary>"edit", "play" or "guest"; null leaves the host's choice.</summary>
    public string? Mode { get; init; }
    public string? SaveTo { get; init; }

    /// <summary>Takes the harness options out of the arguments and gives the desktop host's equivalents in their place.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out HarnessOptions options, out List<string> rest, out string? error)
    {
        options = new HarnessOptions();
        rest = new List<string>();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            int eq = a.StartsWith("--", StringComparison.Ordinal) ? a.IndexOf('=') : -1;
            string name = eq < 0 ? a : a[..eq];
            string? Value()
            {
                if (eq >= 0) return a[(eq + 1)..];
                return i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            }
            switch (name)
            {
                case "--map":
                    var map = Value();
                    if (string.IsNullOrWhiteSpace(map)) { error = "--map needs a file or an address"; return false; }
                    options = options with { Map = map };
                    break;
                case "--mode":
                    var mode = Value();
                    if (mode is not ("edit" or "play" or "guest")) { error = $"--mode takes edit, play or guest, not '{mode}'"; return false; }
                    options = options with { Mode = mode };
                    break;
                case "--save-to":
                    var file = Value();
                    if (string.IsNullOrWhiteSpace(file)) { error = "--save-to needs a file name"; return false; }
                    options = options with { SaveTo = file };
                    break;
                default:
                    rest.Add(a);
                    break;
            }
        }
        if (options.Map != null) rest.AddRange(["--map-doc", options.Map]);
        bool ownerGiven = args.Any(a => a == "--owner" || a.StartsWith("--owner=", StringComparison.Ordinal));
        switch (options.Mode)
        {
            case "guest":
                if (!ownerGiven) rest.AddRange(["--owner", OtherPlayer]);
                break;
            case "play":
                if (!ownerGiven) rest.AddRange(["--owner", OtherPlayer]);
                rest.Add("--published");
                break;
        }
        return true;
    }
}
