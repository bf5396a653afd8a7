using System.Globalization;
using System.Numerics;
using Zub.Engine;

namespace Zub.Desktop;

/// <summary>
/// A scripted input session for <c>--input FILE</c>: timed touches and key presses replayed through
/// the touch layer, so an editing session runs the same way every time. One step a line:
/// <code>
/// # FRAME touch FINGER down|move|up X Y    (pixels from the window's top-left, as in a screenshot)
/// # FRAME key NAME                          (pressed in that frame, e.g. C, Delete)
/// # FRAME text WORDS                        (typed in that frame, as a keyboard's text)
/// 30 key C
/// 40 touch 0 down 700 400
/// 45 touch 0 move 760 400
/// 50 touch 0 up 760 400
/// </code>
/// Frames count from 1, the run's first frame. Blank lines and lines starting with # are skipped.
/// While the script runs, its fingers are the only touches; keys add to the keyboard's.
/// </summary>
public sealed class InputScript
{
    public enum Kind { Down, Move, Up, Key, Text }

    public readonly record struct Step(int frame, Kind kind, int finger, Vector2 position, string key);

    public IReadOnlyList<Step> Steps { get; }

    private InputScript(List<Step> steps) => Steps = steps;

    /// <summary>Reads a script file; false with a line-numbered message when it cannot be used.</summary>
    public static bool TryLoad(string path, out InputScript? script, out string? error)
    {
        script = null;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"--input {path} cannot be read: {e.Message}";
            return false;
        }
        return TryParse(text, out script, out error);
    }

    public static bool TryParse(string text, out InputScript? script, out string? error)
    {
        script = null;
        error = null;
        var steps = new List<Step>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (!TryStep(f, out var step, out var why))
            {
                error = $"--input line {i + 1}: {why} (\"{line}\")";
                return false;
            }
            steps.Add(step);
        }
        // Stable by frame: steps of one frame keep their order in the file.
        script = new InputScript(steps.Select((s, i) => (s, i)).OrderBy(p => p.s.frame).ThenBy(p => p.i).Select(p => p.s).ToList());
        return true;
    }

    private static bool TryStep(string[] f, out Step step, out string why)
    {
        step = default;
        why = "";
        if (f.Length < 2 || !int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
        {
            why = "a step starts with its frame, a whole number from 1";
            return false;
        }
        switch (f[1])
        {
            case "key" when f.Length == 3:
                step = new Step(frame, Kind.Key, 0, Vector2.Zero, f[2]);
                return true;
            case "text" when f.Length >= 3:
                step = new Step(frame, Kind.Text, 0, Vector2.Zero, string.Join(' ', f[2..]));
                return true;
            case "touch" when f.Length == 6:
                var kind = f[3] switch { "down" => Kind.Down, "move" => Kind.Move, "up" => Kind.Up, _ => (Kind?)null };
                if (!int.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out int finger) || kind == null
                    || !TryCoordinate(f[4], out float x) || !TryCoordinate(f[5], out float y))
                {
                    why = "a touch is: FRAME touch FINGER down|move|up X Y";
                    return false;
                }
                step = new Step(frame, kind.Value, finger, new Vector2(x, y), "");
                return true;
            default:
                why = "a step is \"FRAME key NAME\", \"FRAME text WORDS\" or \"FRAME touch FINGER down|move|up X Y\"";
                return false;
        }
    }

    private static bool TryCoordinate(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    /// <summary>Replays the script on the loop: each frame's steps go in before that frame's touches are read.</summary>
    public void Attach(GameLoop loop)
    {
        var touches = new ScriptedTouchSource();
        var pressed = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        int frame = 0, next = 0;
        IKeySource? keyboard = null;
        bool wrapped = false;
        string typed = "";
        loop.InputPhase += () =>
        {
            frame++;
            // Without a window nothing clears the typed text: it counts for the frame it is typed in only.
            if (typed.Length > 0 && Input.inputString == typed) Input.inputString = "";
            typed = "";
            if (!wrapped)
            {
                wrapped = true;
                keyboard = Input.Keys;
                Input.Keys = new KeyLookup(name => keyboard?.IsKeyDown(name) ?? false,
                    name => pressed.Contains(name) || (keyboard?.IsKeyPressed(name) ?? false));
            }
            pressed.Clear();
            Input.Source = touches;
            for (; next < Steps.Count && Steps[next].frame <= frame; next++)
            {
                var s = Steps[next];
                var at = new Vector2(s.position.X, Screen.height - s.position.Y);
                switch (s.kind)
                {
                    case Kind.Down: touches.Down(s.finger, at); break;
                    case Kind.Move: touches.Move(s.finger, at); break;
                    case Kind.Up: touches.Up(s.finger); break;
                    case Kind.Text: typed = Input.inputString += s.key; break;
                    default: pressed.Add(s.key); break;
                }
            }
        };
    }
}
