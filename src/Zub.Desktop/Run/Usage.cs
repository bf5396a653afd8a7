/*
 * Holds the help text as one constant, which Program prints on standard output before returning 0.
 * CommandLine does not consult it when it parses, so a change to an option, a default or an exit
 * status in the code has to be repeated here by hand.
 */
namespace Zub.Desktop;

/// <summary>The command line's help text, printed by --help.</summary>
public static class Usage
{
    /// <summary>
    /// Several lines restate facts kept elsewhere. Exit statuses 1 and 64 are RunOutcome.Failed and
    /// RunOutcome.UsageError; 130 and 143 come from StopSignals as 128 + 2 and 128 + 15. The log
    /// name is TerminalLog.FileName, the touch and key steps follow InputScript, and CommandLine
    /// refuses a screenshot together with headless. In this raw string the indentation of the
    /// closing quotes is cut from every line, so a text line indented less than that does not
    /// compile, and any deeper indentation is printed as it stands.
    /// </summary>
    public const string Text = """
        usage: scripts/play [OPTION]...      (the program itself: dotnet Zub.Desktop.dll [OPTION]...)

        Runs the game in a 1280 x 720 window with the desktop host standing in for the app.

          --frames N            run N frames, then exit
          --screenshot FILE     write a PNG of the last frame (needs a window: not with --headless)
          --headless            no window: every scene runs with the null renderer
          --demo                show the generated demo scene instead of the game
          --debug               show the game's debug log on the terminal, records and map documents
                                included (it is always written to zub.log in the data folder)
          --input FILE          replay timed touches and key presses from FILE, one step a line:
                                "FRAME touch FINGER down|move|up X Y" (pixels from the top-left)
                                or "FRAME key NAME"; frames count from 1
          --map PATH_OR_URL     open this map document through the desktop host
          --mode MODE           whose map it is: edit (your own, opens the editor),
                                guest (someone else's), play (a published map); both open guest play
          --save-to FILE        write the built map back as a document before exit
          --bake-bundle MATERIAL.json OUT.ab
                                bake a material's node text into a pre-rendered bundle, then exit
          --help                show this text

        Desktop host:
          --map-doc PATH_OR_URL  --map-id ID  --map-name NAME  --map-type 1|2 (map, material)
          --uid ID  --nick NAME  --owner ID  --published  --room-mode N  --environment NAME
          --room-port N (the local room service, default 9100)  --no-room-service
          --voice-source tone|tone:HZ|FILE.wav (voice chat without a microphone)
          --speech-language TAG (speech-to-text hears every recording in this installed model's language, en-US)
          --data-dir DIR  --store-dir DIR  --host-port N  --host-settings FILE.json
          --avatar-host  start as the avatar host: opens the avatar editor (portrait), where
                         hair, clothes, colours and face are changed and saved for the next game;
                         --entry 0|1|2 picks the map, the avatar editor (default) or the preview
          --map-host     start as the map host (default)

        In map edit: C a new cube; W, E, R the move, rotation and scale gizmo; D duplicate;
        Delete remove; L lock. A click selects, a left drag orbits, a right drag pans, the wheel zooms.

        Every option takes its value as "--option VALUE" or "--option=VALUE".
        Stop the game by closing its window, with Ctrl+C (SIGINT) or with SIGTERM.

        Exit status: 0 done; 1 the map did not load or a file could not be written;
        2 no display; 64 a bad command line; 130 or 143 stopped by SIGINT or SIGTERM.
        """;
}
